/*
 * Checks that a request compares the md5 of its downloaded body with ExpectedMd5 before it hands
 * out data or opens a bundle. The tests serve known bytes, compute the hash on their own side and
 * run the engine loop until the operation is done. A mismatch has to end as DataProcessingError,
 * with the received hash still readable. Other tests fix when no hash is made at all, and which
 * texts the property accepts as an md5.
 */
using System;
using System.Security.Cryptography;
using Orv.Engine.Bundles;
using Orv.Engine.Http;
using Orv.Engine.Tests.Logging;
using WebRequest = Orv.Engine.Http.WebRequest;

namespace Orv.Engine.Tests.Http;

/// <summary>The md5 test of a downloaded body, made before anything opens it.</summary>
public sealed class WebRequestMd5Tests : LoopbackHttpTests
{
    /// <summary>
    /// Gives the lower-case form, which is also how the request reports ReceivedMd5 and writes both
    /// hashes in its error text.
    /// </summary>
    private static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The name goes into the bundle name, the asset path and the text, so two names give different
    /// bytes and therefore different hashes.
    /// </summary>
    private static byte[] BundleBytes(string name)
    {
        var writer = new BundleWriter(name);
        writer.AddText($"Assets/Res/{name}/readme.txt", "text of " + name);
        return writer.ToBytes();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Get_BodyWithTheExpectedMd5_SucceedsInEitherLetterCase(bool upperCase)
    {
        byte[] body = "catalogue bytes"u8.ToArray();
        string md5 = Md5Of(body);
        _server.Respond("/ok", 200, "OK", body);
        using var request = WebRequest.Get(_server.Url("/ok"));
        // Only the expected value changes case. The body and ReceivedMd5 stay the same, so the
        // upper-case run shows that the comparison ignores case while the reported hash remains
        // lower case.
        request.ExpectedMd5 = upperCase ? md5.ToUpperInvariant() : md5;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        Assert.Equal(md5, request.ReceivedMd5);
    }

    [Fact]
    public void Get_BodyWithAnotherMd5_IsDataProcessingErrorWithoutData()
    {
        byte[] body = "other bytes"u8.ToArray();
        string expected = Md5Of("wanted bytes"u8.ToArray());
        _server.Respond("/other", 200, "OK", body);
        using var request = WebRequest.Get(_server.Url("/other"));
        request.ExpectedMd5 = expected;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /other");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Data);
        Assert.Equal(200, request.ResponseCode);
        // The received hash is kept on failure, so a caller can see what came instead of what was
        // wanted.
        Assert.Equal(Md5Of(body), request.ReceivedMd5);
        Assert.Equal($"The downloaded data has md5 {Md5Of(body)}, expected {expected}", request.Error);
    }

    [Fact]
    public void GetBundle_AnotherBundlesBytes_IsRefusedBeforeTheBundleIsOpened()
    {
        byte[] wanted = BundleBytes("wanted");
        // The served bytes are a well-formed bundle, so opening them would succeed; only the hash
        // can be the reason for the refusal.
        byte[] served = BundleBytes("impostor");
        _server.Respond("/wanted.ab", 200, "OK", served);
        using var log = new LogCapture();
        using var request = WebRequest.GetBundle(_server.Url("/wanted.ab"));
        request.ExpectedMd5 = Md5Of(wanted);

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the bundle download");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Bundle);
        Assert.DoesNotContain(Bundle.OpenBundles, b => b.BundleName == "impostor");
        Assert.Equal(Md5Of(served), request.ReceivedMd5);
        // A body that fails to open as a bundle logs an error, so an empty log is further evidence
        // that opening was not tried. The capture has to exist before the request is sent.
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void GetBundle_BytesWithTheExpectedMd5_OpenTheBundle()
    {
        byte[] bytes = BundleBytes("checked");
        _server.Respond("/checked.ab", 200, "OK", bytes);
        using var request = WebRequest.GetBundle(_server.Url("/checked.ab"));
        request.ExpectedMd5 = Md5Of(bytes);

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the bundle download");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Bundle bundle = Assert.IsType<Bundle>(request.Bundle);
        // The opened bundle outlives its request, so the test has to unload it or it would stay
        // open for later tests.
        bundle.Unload(true);
    }

    [Fact]
    public void Get_ErrorStatus_IsNotHashed()
    {
        _server.Respond("/missing", 404, "Not Found", "nope"u8.ToArray());
        using var request = WebRequest.Get(_server.Url("/missing"));
        // A well-formed expected value is set so that hashing has been asked for; ReceivedMd5
        // staying null then shows that the error status was handled first.
        request.ExpectedMd5 = new string('0', 32);

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the request for /missing");

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Null(request.ReceivedMd5);
    }

    [Fact]
    public void Get_WithoutAnExpectedMd5_IsNotHashed()
    {
        _server.Respond("/ok", 200, "OK", new byte[4]);
        using var request = WebRequest.Get(_server.Url("/ok"));

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Without an expected value there is nothing to compare, so the hash is not computed and
        // the property stays null even on success.
        Assert.Null(request.ReceivedMd5);
    }

    /// <summary>
    /// The near misses each break one rule: 31 digits, 33 digits, a final "g" that is not
    /// hexadecimal, and a leading space that brings the length to 32. The space shows that the text
    /// is not trimmed first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("md5-ab01")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData(" 123456789abcdef0123456789abcdef")]
    public void ExpectedMd5_NotThirtyTwoHexDigits_Throws(string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/x");

        // The static check and the setter are tested on the same value, so the two cannot drift
        // apart unnoticed.
        Assert.False(WebRequest.IsMd5Text(value));
        Assert.Throws<ArgumentException>(() => request.ExpectedMd5 = value);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void IsMd5Text_ThirtyTwoHexDigits_IsTrue(string value)
    {
        Assert.True(WebRequest.IsMd5Text(value));
    }
}
