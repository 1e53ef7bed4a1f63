/*
 * Exercises the text format that maps names to md5 digests: a header line, then one name, tab and
 * digest per line. Parse works in two ways: without a problem list the first broken line throws,
 * and with one the broken lines are noted there and skipped. The last test writes a table over an
 * existing file and reads it back.
 */
using System.Collections.Generic;
using Orv.ContentFormats.Records;

namespace Orv.ContentFormats.Tests.Records;

public sealed class RecordTableFileTests
{
    /// <summary>
    /// Two different values of 32 hex digits, so a mixed-up or stale digest shows in a comparison.
    /// </summary>
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void FormatThenParse_GivesTheSameTable_SortedByName()
    {
        // Added in reverse order, so the expected text comes out only if Format sorts by name.
        var table = new Dictionary<string, string> { ["zeta"] = Md5A, ["alpha"] = Md5B };

        string text = RecordTableFile.Format(table);

        Assert.Equal($"{RecordTableFile.Header}\nalpha\t{Md5B}\nzeta\t{Md5A}\n", text);
        Assert.Equal(table, RecordTableFile.Parse(text, "t"));
    }

    [Theory]
    [InlineData("# orv record table 1\nalpha " + Md5A + "\n", 2, "expected \"name<TAB>md5\"")]
    [InlineData("# orv record table 1\nalpha\tNOTHEX\n", 2, "is no md5 digest")]
    [InlineData("# orv record table 1\na\t" + Md5A + "\na\t" + Md5B + "\n", 3, "listed twice")]
    [InlineData("alpha\t" + Md5A + "\n", 1, "expected the header")]
    public void Parse_Strict_BrokenLine_NamesLine(string text, int line, string reason)
    {
        var e = Assert.Throws<RecordTableException>(() => RecordTableFile.Parse(text, "records.txt"));

        Assert.Equal(line, e.Line);
        Assert.Equal("records.txt", e.File);
        Assert.Contains(reason, e.Reason, System.StringComparison.Ordinal);
        Assert.StartsWith($"records.txt({line}): ", e.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_Lenient_SkipsBrokenLines_KeepsTheRest()
    {
        var problems = new List<string>();

        Dictionary<string, string> table = RecordTableFile.Parse($"{RecordTableFile.Header}\ngood\t{Md5A}\nbad\n", "device.txt", problems);

        Assert.Equal(new Dictionary<string, string> { ["good"] = Md5A }, table);
        Assert.Equal(["device.txt(3): expected \"name<TAB>md5\""], problems);
    }

    [Fact]
    public void WriteAtomic_ReplacesTheFile_LeavesNoTemporaryFiles()
    {
        using var dir = new Orv.Tests.Shared.TempDir();
        string path = dir.Sub("records.txt");
        // This first write puts a file in place, so the second one has to replace it and not
        // merely create it.
        RecordTableFile.WriteAtomic(path, new Dictionary<string, string> { ["a"] = Md5A });

        RecordTableFile.WriteAtomic(path, new Dictionary<string, string> { ["b"] = Md5B });

        Assert.Equal(new Dictionary<string, string> { ["b"] = Md5B }, RecordTableFile.Read(path));
        // A temporary file left beside records.txt would be counted as a second file.
        Assert.Single(System.IO.Directory.GetFiles(dir.Path));
    }
}
