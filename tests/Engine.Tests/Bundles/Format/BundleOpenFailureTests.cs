using System;
using System.Buffers.Binary;
using System.IO;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;

namespace Orv.Engine.Tests.Bundles;

[Collection(BundleCollection.Name)]
public sealed class BundleOpenFailureTests
{
    [Fact]
    public void LoadFromFile_MissingFile_GivesNullAndOneError()
    {
        using var scope = new BundleScope();
        string path = scope.PathOf("absent.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, path));
        Assert.Equal($"Failed to open bundle: {path}: no such file", line.Message);
    }

    [Theory]
    [InlineData(0, "not a bundle")]
    [InlineData(3, "not a bundle")]
    [InlineData(4, "truncated")]
    [InlineData(23, "truncated")]
    [InlineData(24, "truncated")]
    [InlineData(-1, "truncated")]
    [InlineData(-200, "truncated")]
    public void LoadFromFile_Truncated_GivesNullAndOneError(int keep, string reason)
    {
        using var scope = new BundleScope();
        byte[] whole = SampleBundle.Writer(scope.Name("t")).ToBytes();
        int length = keep >= 0 ? keep : whole.Length + keep;
        string path = scope.WriteBytes(whole.AsSpan(0, length).ToArray(), "cut.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, path));
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void LoadFromFile_PayloadByteFlipped_FailsChecksum()
    {
        using var scope = new BundleScope();
        byte[] bytes = SampleBundle.Writer(scope.Name("c")).ToBytes(compress: false);
        bytes[^10] ^= 0x40;
        string path = scope.WriteBytes(bytes, "corrupt.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, path));
        Assert.Contains("checksum mismatch", line.Message);
        Assert.Contains(SampleBundle.Hero, line.Message);
    }

    [Fact]
    public void LoadFromFile_TableByteFlipped_FailsTableChecksum()
    {
        using var scope = new BundleScope();
        byte[] bytes = SampleBundle.Writer(scope.Name("c")).ToBytes();
        bytes[BundleFormat.HeaderSize + 5] ^= 0x01;
        string path = scope.WriteBytes(bytes, "corrupt.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains("asset table checksum mismatch", Assert.Single(scope.Lines(LogLevel.Error, path)).Message);
    }

    [Fact]
    public void LoadFromFile_CompressedPayloadByteFlipped_GivesNullAndOneError()
    {
        using var scope = new BundleScope();
        byte[] bytes = new BundleWriter(scope.Name("c")).AddText("Assets/Res/a.txt", new string('z', 5000)).ToBytes(compress: true);
        bytes[^3] ^= 0xFF;
        string path = scope.WriteBytes(bytes, "corrupt.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Single(scope.Lines(LogLevel.Error, path));
    }

    [Theory]
    [InlineData("PK\u0003\u0004 zip archive, not a bundle at all")]
    [InlineData("\u0089PNG\r\n\u001a\n................")]
    [InlineData("ORVX0000000000000000000000000")]
    public void LoadFromFile_ForeignFile_GivesNullAndNotABundleError(string content)
    {
        using var scope = new BundleScope();
        string path = scope.WriteBytes(System.Text.Encoding.Latin1.GetBytes(content), "foreign.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains("not a bundle", Assert.Single(scope.Lines(LogLevel.Error, path)).Message);
    }

    [Fact]
    public void LoadFromFile_RandomBytes_GivesNullAndOneError()
    {
        using var scope = new BundleScope();
        byte[] noise = new byte[4096];
        new Random(42).NextBytes(noise);
        string path = scope.WriteBytes(noise, "noise.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Single(scope.Lines(LogLevel.Error, path));
    }

    [Fact]
    public void LoadFromFile_UnknownVersion_NamesFileVersionAndSupportedVersions()
    {
        using var scope = new BundleScope();
        byte[] bytes = SampleBundle.Writer(scope.Name("v")).ToBytes();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 7);
        string path = scope.WriteBytes(bytes, "future.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, path));
        Assert.Equal($"Failed to open bundle: {path}: format version 7 is not supported (supported: 1)", line.Message);
    }

    [Fact]
    public void LoadFromFile_SameFileTwice_SecondGivesNullAndFirstStaysUsable()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("twice")), "twice.bundle");
        Bundle? first = Bundle.LoadFromFile(path);
        Assert.NotNull(first);
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains("already open", Assert.Single(scope.Lines(LogLevel.Error, path)).Message);
        Assert.NotNull(first.LoadAsset(SampleBundle.Text));
    }

    [Fact]
    public void LoadFromFile_SameFileByAnotherRelativeSpelling_IsTheSamePath()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("twice")), "twice.bundle");
        Assert.NotNull(Bundle.LoadFromFile(path));
        string other = Path.Combine(scope.Directory, ".", "twice.bundle");
        Assert.Null(Bundle.LoadFromFile(other));
    }

    [Fact]
    public void LoadFromFile_SameBundleNameFromTwoFiles_SecondGivesNull()
    {
        using var scope = new BundleScope();
        BundleWriter writer = SampleBundle.Writer(scope.Name("dup"));
        string a = scope.Write(writer, "a.bundle");
        string b = scope.Write(writer, "b.bundle");
        Assert.NotNull(Bundle.LoadFromFile(a));
        Assert.Null(Bundle.LoadFromFile(b));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, b));
        Assert.Contains($"a bundle named \"{scope.Name("dup")}\" is already open (from {a})", line.Message);
    }

    [Fact]
    public void LoadFromMemory_SameNameAsOpenFileDifferingInCase_GivesNull()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("case")), "case.bundle");
        Assert.NotNull(Bundle.LoadFromFile(path));
        byte[] upper = SampleBundle.Writer(scope.Name("case").ToUpperInvariant()).ToBytes();
        Assert.Null(Bundle.LoadFromMemory(upper, "memory:" + scope.Name("upper")));
        Assert.Single(scope.Lines(LogLevel.Error, "memory:" + scope.Name("upper")));
    }

    [Fact]
    public void LoadFromFile_AfterUnload_OpensAgain()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("again")), "again.bundle");
        Bundle first = Bundle.LoadFromFile(path)!;
        first.Unload(false);
        Assert.NotNull(Bundle.LoadFromFile(path));
        Assert.Empty(scope.Lines(LogLevel.Error, path));
    }

    [Fact]
    public void LoadFromMemory_Valid_OpensWithSourceName()
    {
        using var scope = new BundleScope();
        byte[] bytes = SampleBundle.Writer(scope.Name("mem")).ToBytes();
        Bundle? bundle = Bundle.LoadFromMemory(bytes, "http://127.0.0.1/mem");
        Assert.NotNull(bundle);
        Assert.Equal("http://127.0.0.1/mem", bundle.Source);
        Assert.Null(bundle.FilePath);
    }
}
