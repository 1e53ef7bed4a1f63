using System;

namespace Orv.Framework.Tests.Tasks;

/// <summary>A minimal operation with a completion event, made awaitable by an extension returning the task struct.</summary>
internal sealed class FakeOperation
{
    private Action? _completed;

    public void Subscribe(Action handler) => _completed += handler;

    public void Finish() => _completed?.Invoke();
}
