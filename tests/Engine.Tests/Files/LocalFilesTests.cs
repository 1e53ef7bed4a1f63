/*
 * Tests LocalFiles on real files in a temporary folder made for each test and deleted by Dispose:
 * writing and reading back, existence checks and taking the file name from a path.
 */
using System;
using System.IO;
using Orv.Engine.Files;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Files;

public sealed class LocalFilesTests : IDisposable
{
    private readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void WriteAllBytes_MissingDirectories_AreCreatedAndTheBytesReadBack()
    {
        string path = Path.Combine(_root.Path, "cache", "ab", "bundle.ab");

        LocalFiles.WriteAllBytes(path, [5, 6, 7]);

        Assert.True(LocalFiles.Exists(path));
        Assert.Equal([5, 6, 7], LocalFiles.ReadAllBytes(path));
        // Only the finished file may remain in the folder, so a write that goes through a
        // temporary file must not leave it behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void WriteAllBytes_ExistingFile_IsReplaced()
    {
        string path = Path.Combine(_root.Path, "version.bytes");
        LocalFiles.WriteAllBytes(path, [1, 2, 3, 4]);

        // The new content is shorter on purpose: overwriting without truncating would read back as
        // 9, 2, 3, 4.
        LocalFiles.WriteAllBytes(path, [9]);

        Assert.Equal([9], LocalFiles.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void Exists_NoPath_IsFalse(string? path, bool expected)
    {
        Assert.Equal(expected, LocalFiles.Exists(path));
    }

    [Fact]
    public void Exists_Directory_IsFalse()
    {
        // The folder does exist, but only files count.
        Assert.False(LocalFiles.Exists(_root.Path));
    }

    /// <summary>
    /// Both separators count on each platform. A path ending in one has no file name, and null
    /// gives an empty string too.
    /// </summary>
    [Theory]
    [InlineData("a/b/version.bytes", "version.bytes")]
    [InlineData("a\\b\\version.bytes", "version.bytes")]
    [InlineData("version.bytes", "version.bytes")]
    [InlineData("a/b/", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetFileName_ReturnsWhatFollowsTheLastSeparator(string? path, string expected)
    {
        Assert.Equal(expected, LocalFiles.GetFileName(path));
    }
}
