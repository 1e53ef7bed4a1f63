using Orv.Engine.Http;

namespace Orv.Engine.Async;

/// <summary>A sent web request; finishes when the request has a result other than in progress.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        this.request = request;
    }

    /// <summary>The request that was sent; read its result once <see cref="AsyncOperation.isDone"/> is true.</summary>
    public WebRequest request { get; }

    /// <inheritdoc />
    public override float progress => isDone ? 1f : request.downloadProgress;

    internal void Finish() => Complete();
}
