namespace Orv.Engine.Http;

// What a worker found out about one transfer, carried to the main thread in one piece.
internal sealed class TransferOutcome
{
    public TransferOutcome(WebRequest request, WebRequestResult result, string? error, long responseCode, byte[]? body, string? bodyMd5 = null)
    {
        BodyMd5 = bodyMd5;
        Request = request;
        Result = result;
        Error = error;
        ResponseCode = responseCode;
        Body = body;
    }

    public WebRequest Request { get; }

    public WebRequestResult Result { get; }

    public string? Error { get; }

    public long ResponseCode { get; }

    public byte[]? Body { get; }

    // The md5 of the body when the request asked for a test of it; the body itself is dropped on a mismatch.
    public string? BodyMd5 { get; }
}
