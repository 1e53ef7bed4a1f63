using System;

namespace Orv.Engine.Scene;

public abstract partial class Component
{
    /// <summary>
    /// Calls the method named <paramref name="methodName"/> of this component (public or not, instance, without
    /// parameters) first after <paramref name="delay"/> seconds of game time, then every <paramref name="interval"/>
    /// seconds, until cancelled or the component is destroyed.
    /// </summary>
    /// <param name="methodName">The method's name, case-sensitive.</param>
    /// <param name="delay">Seconds before the first call; 0 (or less) calls at the next repeating-timer step of the loop.</param>
    /// <param name="interval">Seconds between calls; more than 0.</param>
    /// <remarks>
    /// Main thread only. Calls run at the end of the frame, after every <see cref="Update"/>, in the first frame whose
    /// game time has reached the due time; at most one call per frame (a long frame does not make a burst of calls).
    /// While the object is inactive in the hierarchy the timer keeps its schedule without calling.
    /// </remarks>
    /// <exception cref="ArgumentException">The component has no such method.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="interval"/> is not more than 0.</exception>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!(interval > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "the repeat interval must be more than 0 seconds");
        }

        var callback = InvokeMethodCache.Bind(this, methodName);
        SceneRuntime.Instance.AddInvoke(new RepeatingInvoke(this, methodName, callback, Math.Max(0f, delay), interval));
    }

    /// <summary>Cancels every repeating invoke of this component.</summary>
    public void CancelInvoke() => SceneRuntime.Instance.CancelInvokes(this, null);

    /// <summary>Cancels the repeating invokes of this component that call <paramref name="methodName"/>.</summary>
    /// <param name="methodName">The method's name, case-sensitive.</param>
    public void CancelInvoke(string methodName) => SceneRuntime.Instance.CancelInvokes(this, methodName);

    /// <summary>Whether any repeating invoke of this component is scheduled.</summary>
    /// <returns>True while one is scheduled.</returns>
    public bool IsInvoking() => SceneRuntime.Instance.IsInvoking(this, null);

    /// <summary>Whether a repeating invoke of this component calls <paramref name="methodName"/>.</summary>
    /// <param name="methodName">The method's name, case-sensitive.</param>
    /// <returns>True while one is scheduled.</returns>
    public bool IsInvoking(string methodName) => SceneRuntime.Instance.IsInvoking(this, methodName);
}
