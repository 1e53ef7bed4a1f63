using System;
using System.Threading;

namespace Orv.Engine.Objects;

/// <summary>
/// Base of every object the engine owns: scene objects, components, loaded assets, bundles and settings records.
/// A destroyed object stays reachable through references but tests as gone everywhere, exactly like an absent one.
/// </summary>
/// <remarks>
/// Creation is thread-safe (bundle decoding may build assets on a worker thread); destroying and every other
/// member are main-thread only. Hold an object weakly with <see cref="WeakReference"/> and test the target with
/// <see cref="IsAlive"/>.
/// </remarks>
public abstract class EngineObject
{
    private static int s_nextInstanceId;
    private static int s_liveCount;
    private string _name;

    /// <summary>Creates an unnamed object.</summary>
    protected EngineObject()
        : this(string.Empty)
    {
    }

    /// <summary>Creates an object with a name.</summary>
    /// <param name="name">The name; null is taken as the empty name.</param>
    protected EngineObject(string name)
    {
        _name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
        Interlocked.Increment(ref s_liveCount);
    }

    /// <summary>How many engine objects have been created and not yet destroyed (diagnostics).</summary>
    public static int LiveCount => Volatile.Read(ref s_liveCount);

    /// <summary>The object's name; never null.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A number unique to this object within the process.</summary>
    public int InstanceId { get; }

    /// <summary>Whether <see cref="Destroy"/> has been called on this object (or on what owns it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Bytes of memory this object holds, for loaded-object accounting; 0 unless a type knows better.</summary>
    public virtual long SizeBytes => 0;

    /// <summary>The engine's existence test: the object is present and not destroyed.</summary>
    /// <param name="obj">The object to test, or null.</param>
    /// <returns>False for null and for a destroyed object.</returns>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The existence test for a weak reference's target, which may be any object.</summary>
    /// <param name="target">Usually <see cref="WeakReference.Target"/>.</param>
    /// <returns>False for null and for a destroyed engine object; true for any other object.</returns>
    public static bool IsAlive(object? target) => target switch
    {
        null => false,
        EngineObject engineObject => !engineObject.IsDestroyed,
        _ => true,
    };

    /// <summary>
    /// Destroys an object: marks it destroyed and lets it release what it owns (a scene object destroys its
    /// components, running their destruction callbacks, and its children). Destroying again does nothing.
    /// </summary>
    /// <param name="obj">The object; null does nothing.</param>
    /// <remarks>Main thread only. The object is gone as soon as the call returns.</remarks>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyed = true;
        Interlocked.Decrement(ref s_liveCount);
        obj.OnDestroyed();
    }

    /// <summary>Called once, right after the object has been marked destroyed.</summary>
    /// <remarks>Overrides release what the object owns; they must not throw.</remarks>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The object's name, or a note that it has been destroyed.</summary>
    /// <returns>A text for diagnostics.</returns>
    public override string ToString() => IsDestroyed ? $"{_name} (destroyed)" : _name;
}
