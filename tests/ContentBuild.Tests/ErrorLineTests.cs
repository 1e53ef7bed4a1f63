/*
 * Pins the exact text of build error lines, for faults in a content file and for faults that have
 * no such file.
 */
using System.IO;

namespace Orv.ContentBuild.Tests;

public sealed class ErrorLineTests
{
    [Theory]
    [InlineData("manifest.txt", 12, "/c/manifest.txt(12): error ORVC001: bad")]
    [InlineData("prefabs/a.prefab", 0, "/c/prefabs/a.prefab: error ORVC001: bad")]
    [InlineData("/elsewhere/x.txt", 3, "/elsewhere/x.txt(3): error ORVC001: bad")]
    public void For_ContentError_IsTheCanonicalBuildErrorLine_WithTheAbsoluteFile(string file, int line, string expected)
    {
        string text = ErrorLine.For(new ContentBuildException("bad", file, line), "/c");

        // Both sides are brought to the platform's separator, so the rows can be written with '/'
        // throughout.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), text.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void ForFile_HasAnOriginAndACode()
    {
        Assert.Equal("Orv.ContentBuild : error ORVC002: disk full", ErrorLine.ForFile("disk full"));
    }
}
