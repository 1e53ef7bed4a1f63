/*
 * Checks that ApplicationPackage finds and reads files below its root directory and refuses names
 * that lead out of it. For each test the constructor creates a temporary root with one packed
 * file, places another file just beside that root, and points the static RootDirectory at it.
 * Dispose puts the earlier root back, so the tests leave no trace in that shared setting.
 */
using System;
using System.IO;
using Orv.Engine.Files;
using Xunit;

namespace Orv.Engine.Tests.Files;

public sealed class ApplicationPackageTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("orv-package-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string? _previousRoot = ApplicationPackage.RootDirectory;

    public ApplicationPackageTests()
    {
        Directory.CreateDirectory(Path.Combine(_root.FullName, "Bundles"));
        File.WriteAllBytes(Path.Combine(_root.FullName, "Bundles", "version.bytes"), [1, 2, 3]);
        // Lies next to the root and not in it. The root's unique name is part of the file name, so
        // parallel runs do not collide in the temporary directory.
        File.WriteAllBytes(Path.Combine(_root.FullName, "..", _root.Name + "-outside.bytes"), [9]);
        ApplicationPackage.RootDirectory = _root.FullName;
    }

    public void Dispose()
    {
        ApplicationPackage.RootDirectory = _previousRoot;
        File.Delete(Path.Combine(_root.FullName, "..", _root.Name + "-outside.bytes"));
        _root.Delete(recursive: true);
    }

    /// <summary>
    /// Both kinds of slash work as separators. A directory does not count as a packed file, even
    /// though it exists.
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
            // Covers plain climbing, climbing hidden behind a valid folder ("Bundles/../../x" goes
            // down one level and up two), rooted paths, drive paths with and without a slash, and
            // the empty name.
            var rows = new TheoryData<string> { "..", "../x", "Bundles/../../x", "a\\..\\..\\x", "/etc/passwd", "\\share\\x", "C:\\x", "C:x", string.Empty };
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Exists_NameLeavingTheRoot_IsRefused(string name)
    {
        // Exists must throw as well: a plain false would make a forbidden name look like a file
        // that is merely absent.
        Assert.Throws<ArgumentException>(() => ApplicationPackage.Exists(name));
        Assert.Throws<ArgumentException>(() => ApplicationPackage.ReadAllBytes(name));
    }

    [Fact]
    public void ReadAllBytes_SiblingFileOfTheRoot_IsRefused()
    {
        // This file really exists, so the exception comes from the name and not from a failed
        // read. Throws wants exactly ArgumentException, which a FileNotFoundException would not
        // satisfy.
        var e = Assert.Throws<ArgumentException>(() => ApplicationPackage.ReadAllBytes("../" + _root.Name + "-outside.bytes"));

        Assert.Contains(_root.Name + "-outside.bytes", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Exists_NoRoot_IsFalse()
    {
        ApplicationPackage.RootDirectory = null;

        // Without a root there is nothing to look in: the query answers false, while the read
        // reports the file as not found.
        Assert.False(ApplicationPackage.Exists("Bundles/version.bytes"));
        Assert.Throws<FileNotFoundException>(() => ApplicationPackage.ReadAllBytes("Bundles/version.bytes"));
    }

    [Fact]
    public void ReadAllBytes_Absent_ThrowsFileNotFound()
    {
        Assert.Throws<FileNotFoundException>(() => ApplicationPackage.ReadAllBytes("Bundles/absent.bytes"));
    }
}
