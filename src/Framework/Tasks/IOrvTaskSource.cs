using System;

namespace Orv.Framework.Tasks;

/// <summary>
/// What a task struct asks of the object behind it. Every member takes the token the task was handed out
/// with, so a copy of a task whose source has since been recycled is caught instead of reading another
/// caller's result.
/// </summary>
internal interface IOrvTaskSource
{
    /// <summary>Whether the operation behind <paramref name="token"/> has completed.</summary>
    bool IsCompleted(short token);

    /// <summary>Registers the single continuation; runs it at once, inline, when already completed.</summary>
    void OnCompleted(Action continuation, short token);

    /// <summary>Reads (and rethrows) the outcome, then recycles the source.</summary>
    void GetResult(short token);

    /// <summary>Lets the source observe its own outcome on completion, logging a fault, then recycle itself.</summary>
    void Forget(short token);
}
