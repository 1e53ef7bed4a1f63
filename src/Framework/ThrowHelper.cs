/*
 * Builds and throws the exceptions for misused tasks, sources and builders, so a caller tests its
 * condition and makes one plain call that does not come back.
 */
using System;
using System.Diagnostics.CodeAnalysis;

namespace Orv.Framework;

/// <summary>Throw sites kept out of line so the task and event hot paths stay small and inlinable.</summary>
internal static class ThrowHelper
{
    /// <summary>
    /// Reached when a token no longer matches the core's version, as when Reset moved it from 3 to
    /// 4, and when a second continuation is registered.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowAlreadyAwaited() =>
        throw new InvalidOperationException(
            "The task was already awaited: a framework task can be awaited only once, and its source went back to the pool when its result was read.");

    [DoesNotReturn]
    public static void ThrowNotCompleted() =>
        throw new InvalidOperationException(
            "The task has not completed yet: its result can be read only after completion; await it instead of blocking on it.");

    [DoesNotReturn]
    public static void ThrowAlreadyCompleted() =>
        throw new InvalidOperationException("The task source was already completed; a task completes only once.");

    [DoesNotReturn]
    public static void ThrowNotRented() =>
        throw new InvalidOperationException(
            "The task source is not rented: it went back to the pool when its task was awaited; rent a new source.");

    /// <summary>
    /// Reached while the builder has no box and its synchronous completion flag is still false.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowBuilderTaskNotReady() =>
        throw new InvalidOperationException(
            "The async method has neither completed nor suspended, so it has no task yet.");

    /// <summary>
    /// Callers pass nameof of their own parameter, so the exception names the argument they
    /// received.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowArgumentNull(string paramName) => throw new ArgumentNullException(paramName);
}
