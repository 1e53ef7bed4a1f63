/*
 * Tests reading packed files by names relative to ApplicationPackage.RootDirectory. That root is
 * static, so the constructor points it at a temporary folder and Dispose puts the earlier value
 * back. Names that could lead outside the root must be refused with an ArgumentException, while a
 * well-formed name that is merely absent gives false or a FileNotFoundException.
 */
using System;
using System.IO;
using Orv.Engine.Files;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Files;

public sealed class ApplicationPackageTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _root;
    /// <summary>
    /// Field initializers run before the constructor's body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string? _previousRoot = ApplicationPackage.RootDirectory;

    public ApplicationPackageTests()
    {
        // The package root sits one level inside the temp folder, so the file a test reaches with ".." is deleted with it.
        _root = _dir.Sub("package");
        Directory.CreateDirectory(Path.Combine(_root, "Bundles"));
        File.WriteAllBytes(Path.Combine(_root, "Bundles", "version.bytes"), [1, 2, 3]);
        File.WriteAllBytes(_dir.Sub("package-outside.bytes"), [9]);
        ApplicationPackage.RootDirectory = _root;
    }

    public void Dispose()
    {
        ApplicationPackage.RootDirectory = _previousRoot;
        _dir.Dispose();
    }

    /// <summary>
    /// Both slash styles reach the same file, and a directory does not count as a packed file.
    /// </summary>
    [Theory]
    [InlineData("Bundles/version.bytes", true)]
    [InlineData("Bundles\\version.bytes", true)]
    [InlineData("Bundles/absent.bytes", false)]
    [InlineData("Bundles", false)]
    public void Exists_RelativeName_AnswersWhetherTheFileIsPacked(string name, bool expected)
    {
        Assert.Equal(expected, ApplicationPackage.Exists(name));
    }

    [Fact]
    public void ReadAllBytes_PackedFile_ReturnsItsBytes()
    {
        Assert.Equal([1, 2, 3], ApplicationPackage.ReadAllBytes("Bundles/version.bytes"));
    }

    public static TheoryData<string> RefusedNames
    {
        get
        {
            // The rows climb with "..", start at a root or drive, or are empty. "Bundles/../../x"
            // goes one level down and two up, so it ends above the root.
            var rows = new TheoryData<string> { "..", "../x", "Bundles/../../x", "a\\..\\..\\x", "/etc/passwd", "\\share\\x", "C:\\x", "C:x", string.Empty };
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Exists_NameLeavingTheRoot_IsRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => ApplicationPackage.Exists(name));
        Assert.Throws<ArgumentException>(() => ApplicationPackage.ReadAllBytes(name));
    }

    [Fact]
    public void ReadAllBytes_SiblingFileOfTheRoot_IsRefused()
    {
        // The file exists, so the exception shows a refusal and not a miss. Its full path also
        // begins with the root's own text, "package", so a plain prefix comparison would let it
        // through.
        var e = Assert.Throws<ArgumentException>(() => ApplicationPackage.ReadAllBytes("../package-outside.bytes"));

        Assert.Contains("package-outside.bytes", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Exists_NoRoot_IsFalse()
    {
        // Without a root, nothing is packed: a valid name gives false, and reading it fails as for
        // an absent file.
        ApplicationPackage.RootDirectory = null;

        Assert.False(ApplicationPackage.Exists("Bundles/version.bytes"));
        Assert.Throws<FileNotFoundException>(() => ApplicationPackage.ReadAllBytes("Bundles/version.bytes"));
    }

    [Fact]
    public void ReadAllBytes_Absent_ThrowsFileNotFound()
    {
        Assert.Throws<FileNotFoundException>(() => ApplicationPackage.ReadAllBytes("Bundles/absent.bytes"));
    }
}
