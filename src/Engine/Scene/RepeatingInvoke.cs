/*
 * Holds the timing state of one repeating call; InvokeRepeating checks the interval and clamps the
 * delay beforehand, because the constructor does not.
 */
using System;
using Orv.Engine.Timing;

namespace Orv.Engine.Scene;

// One scheduled repeating call of a component method; times are game seconds.
internal sealed class RepeatingInvoke
{
    public RepeatingInvoke(Component owner, string methodName, Action callback, double delay, double interval)
    {
        Owner = owner;
        MethodName = methodName;
        Callback = callback;
        Interval = interval;
        // At game time 10 with delay 2, the first call is due at 12.
        NextDue = EngineTime.TimeExact + delay;
    }

    public Component Owner { get; }

    public string MethodName { get; }

    public Action Callback { get; }

    public double Interval { get; }

    public double NextDue { get; set; }

    public bool Cancelled { get; set; }
}
