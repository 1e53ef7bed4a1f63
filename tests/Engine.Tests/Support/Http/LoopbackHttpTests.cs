using System;
using Orv.Engine.Loop;

namespace Orv.Engine.Tests.Http;

/// <summary>
/// What every request test against the loopback server starts from: a manual engine loop, a fresh server and the
/// budget one download may take; the server and the loop go with the test.
/// </summary>
public abstract class LoopbackHttpTests : IDisposable
{
    private protected static readonly TimeSpan s_budget = TimeSpan.FromSeconds(10);

    private protected readonly EngineLoop _loop = EngineLoop.CreateManual(out _);
    private protected readonly LoopbackHttpServer _server = new();

    public virtual void Dispose()
    {
        _server.Dispose();
        _loop.Dispose();
    }
}
