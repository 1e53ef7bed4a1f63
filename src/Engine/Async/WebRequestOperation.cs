using Orv.Engine.Http;

namespace Orv.Engine.Async;

/// <summary>A sent web request; finishes when the request has a result other than in progress.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        this.Request = request;
    }

    /// <summary>The request that was sent; read its result once <see cref="AsyncOperation.IsDone"/> is true.</summary>
    public WebRequest Request { get; }

    /// <inheritdoc />
    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Finish() => Complete();
}
