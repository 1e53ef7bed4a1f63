/*
 * Checks how opening a bundle fails: the call gives null and logs one error line that names the
 * source and the reason. The core is a table of named mutations, each of which patches a bundle
 * from the writer and returns its bytes with a function that builds the expected reason. One
 * theory runs every mutation through every OpenRoute by way of the Open helper, so file, async and
 * memory opens must all give the same text. The other tests cover cut, foreign and oversized files
 * and clashes with a bundle already open, and the last two check opens that must succeed.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using K4os.Compression.LZ4;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;

namespace Orv.Engine.Tests.Bundles;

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

    /// <summary>
    /// The reason turns at 4 bytes, the length of the magic: with 0 or 3 bytes it cannot match,
    /// from 4 on it does and the file is only too short. A length of 23 cuts into the table
    /// checksum, which takes up bytes 20 to 23, and 24 ends right behind it.
    /// </summary>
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
        // Zero or more is a length to keep; a negative value counts back from the end, so -1 drops
        // just the last byte.
        int length = keep >= 0 ? keep : whole.Length + keep;
        string path = scope.WriteBytes(whole.AsSpan(0, length).ToArray(), "cut.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, path));
        Assert.Contains(reason, line.Message);
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter. A value added here is run
    /// against the whole mutation table, and Open treats one it doesn't list as a memory open.
    /// </summary>
    public enum OpenRoute
    {
        File,
        FileAsync,
        Memory,
    }

    // Each row: a bundle the writer made, one lie patched in, and the reason its error line must give (after the
    // source). Checksums are restamped where the row says so, so the lie is what the reader has to catch.
    private static readonly Dictionary<string, Func<string, (byte[] Bytes, Func<string> Reason)>> s_mutations = new()
    {
        ["payload byte flipped"] = name =>
        {
            // Uncompressed, so the flipped byte near the end of the file belongs to the raw bytes
            // of the last entry, row 6, the hero prefab. The row's CRC is left as written and must
            // disagree with the one computed over Payload(6).
            var b = new BundleBytes(SampleBundle.Writer(name).ToBytes(compress: false));
            b.Bytes[^10] ^= 0x40;
            uint stored = b.Row(6, BundleBytes.CrcField);
            uint computed = Crc32.Compute(b.Payload(6));
            return (b.Bytes, () => $"entry \"{SampleBundle.Hero}\": checksum mismatch: stored 0x{stored:X8}, computed 0x{computed:X8}");
        },
        ["table byte flipped"] = name =>
        {
            byte[] bytes = SampleBundle.Writer(name).ToBytes();
            bytes[BundleFormat.HeaderSize + 5] ^= 0x01;
            // Both values are read after the flip. The stored checksum lies in the header, outside
            // the flipped range, so it is still the writer's, while the computed one covers the
            // changed table.
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(20));
            uint computed = Crc32.Compute(bytes.AsSpan(BundleFormat.HeaderSize, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16))));
            return (bytes, () => $"asset table checksum mismatch: stored 0x{stored:X8}, computed 0x{computed:X8}");
        },
        ["compressed payload byte flipped"] = name =>
        {
            var b = new BundleBytes(TwoTexts(name).ToBytes(compress: true));
            // An LZ4 block ends with at least five literal bytes, so the third byte from the end
            // is plain output data and not a length or an offset.
            b.Bytes[^3] ^= 0xFF;

            // The flip lands in the block's closing literals, so the block still unpacks, to the wrong bytes.
            uint stored = b.Row(1, BundleBytes.CrcField);
            // The CRC in a row covers the unpacked bytes, not the stored ones, so the test has to
            // unpack the damaged block itself to know which value the error line will show.
            byte[] raw = new byte[b.Row(1, BundleBytes.RawField)];
            LZ4Codec.Decode(b.Payload(1), raw);
            return (b.Bytes, () => $"entry \"{B}\": checksum mismatch: stored 0x{stored:X8}, computed 0x{Crc32.Compute(raw):X8}");
        },
        ["unknown version"] = name =>
        {
            byte[] bytes = SampleBundle.Writer(name).ToBytes();
            // The version is the 16-bit field right after the magic. It lies outside the table, so
            // the table checksum still holds and needs no restamp.
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 7);
            return (bytes, () => "format version 7 is not supported (supported: 1)");
        },
        ["raw length above 2^31"] = name => RawLength(name, 0x8000_0001u),
        ["raw length near 2^31"] = name => RawLength(name, 0x7FFF_FFF0u),
        ["raw length just past the per-payload cap"] = name => RawLength(name, BundleFormat.MaxEntryRawBytes + 1u),
        ["two rows share one payload"] = name =>
        {
            var b = new BundleBytes(TwoTexts(name).ToBytes(compress: true));
            uint offset = b.Row(0, BundleBytes.OffsetField);
            uint end = offset + b.Row(0, BundleBytes.StoredField);
            // Row 1 takes over the place, lengths and CRC of row 0 and keeps its own name. Its
            // checksum is right for the bytes it now points at, so only the overlap check can
            // refuse it: it starts at offset, while the previous payload ends at end.
            foreach (int field in new[] { BundleBytes.OffsetField, BundleBytes.StoredField, BundleBytes.RawField, BundleBytes.CrcField })
            {
                b.SetRow(1, field, b.Row(0, field));
            }

            return (b.Bytes, () => $"entry 1 \"{B}\": payload at {offset} starts before the end of the previous payload at {end}; payloads must follow the table order without overlapping");
        },
        ["payloads out of table order"] = name =>
        {
            var b = new BundleBytes(TwoTexts(name).ToBytes(compress: true));
            uint first = b.Row(0, BundleBytes.OffsetField);
            uint second = b.Row(1, BundleBytes.OffsetField);
            uint secondEnd = second + b.Row(1, BundleBytes.StoredField);
            // Swaps the two rows field by field, with a holding row 0's value before it is
            // overwritten. Each row still agrees with the bytes it points at and the payloads
            // don't overlap; only the order is wrong, as row 1 now starts at first, below
            // secondEnd.
            foreach (int field in new[] { BundleBytes.OffsetField, BundleBytes.StoredField, BundleBytes.RawField, BundleBytes.CrcField })
            {
                uint a = b.Row(0, field);
                b.SetRow(0, field, b.Row(1, field));
                b.SetRow(1, field, a);
            }

            return (b.Bytes, () => $"entry 1 \"{B}\": payload at {first} starts before the end of the previous payload at {secondEnd}; payloads must follow the table order without overlapping");
        },
        ["payload past the end of the file"] = name =>
        {
            var b = new BundleBytes(TwoTexts(name).ToBytes(compress: true));
            uint stored = b.Row(1, BundleBytes.StoredField);
            // The offset itself is still inside the file, on its last byte; it is offset plus
            // stored length that runs past the end. A check of the offset alone would let this
            // through.
            b.SetRow(1, BundleBytes.OffsetField, (uint)b.Bytes.Length - 1);
            return (b.Bytes, () => $"entry 1 \"{B}\": payload at {b.Bytes.Length - 1}, {stored} bytes, lies outside the payload area {b.DataStart}..{b.Bytes.Length}");
        },
        ["payloads together beyond the bundle budget"] = name =>
        {
            // Three rows, each within the per-payload cap and what LZ4 can produce from its bytes, together past
            // the absolute budget: the file is refused before the first of them is unpacked.
            var random = new Random(3);
            var writer = new BundleWriter(name);
            for (int i = 0; i < 3; i++)
            {
                // The size is chosen to keep each claim believable: LZ4 gives at most about 255
                // bytes for each stored byte, so 900,000 bytes could unpack to some 229.5 million,
                // above the 209,715,200 claimed below. Shorter texts could be refused for their
                // ratio before the sum is looked at.
                var text = new char[900_000];
                for (int c = 0; c < text.Length; c++)
                {
                    text[c] = (char)('a' + random.Next(26));
                }

                writer.AddText($"Assets/Res/big{i}.txt", new string(text));
            }

            var b = new BundleBytes(writer.ToBytes(compress: false));
            const uint Claimed = 200u * 1024 * 1024;
            for (int i = 0; i < 3; i++)
            {
                b.SetFlags(i, 1);
                b.SetRow(i, BundleBytes.RawField, Claimed);
            }

            // Three claims of 209,715,200 bytes come to 629,145,600. The message gives the sum of
            // the rows, so it has no entry name in it.
            return (b.Bytes, () => $"payloads unpack to {3L * Claimed} bytes in all, beyond the budget of {BundleFormat.MaxBundleRawBytes} for a {b.Bytes.Length}-byte bundle");
        },
    };

    /// <summary>
    /// TwoTexts adds A first and B second, so A is row 0 and B is row 1; the row numbers and names
    /// in the expected messages rely on that order.
    /// </summary>
    private const string A = "Assets/Res/a.txt";
    private const string B = "Assets/Res/b.txt";

    /// <summary>
    /// Crosses the eleven mutations with the three routes into 33 cases. Only the name of a
    /// mutation travels in the theory data; the test looks up its function by that key, so a new
    /// table entry is picked up without a change here.
    /// </summary>
    public static TheoryData<string, OpenRoute> Mutations()
    {
        var data = new TheoryData<string, OpenRoute>();
        foreach (string mutation in s_mutations.Keys)
        {
            foreach (OpenRoute route in Enum.GetValues<OpenRoute>())
            {
                data.Add(mutation, route);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public void Open_HostileBundle_GivesNullAndTheOneErrorLineOfItsReason(string mutation, OpenRoute route)
    {
        using var scope = new BundleScope();
        (byte[] bytes, Func<string> reason) = s_mutations[mutation](scope.Name("hostile"));
        // For the memory route the source is just a label; for the file routes it is the path of
        // the patched file, which must be on disk before Open is called.
        string source = route == OpenRoute.Memory ? "memory:" + scope.Name("hostile") : scope.WriteBytes(bytes, "hostile.bundle");
        Assert.Null(Open(scope, route, bytes, source));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, source));
        // The whole message is compared, not a part of it, so rewording an error in the reader
        // means changing the reason in the table too.
        Assert.Equal($"Failed to open bundle: {source}: {reason()}", line.Message);
    }

    [Theory]
    [InlineData(OpenRoute.File)]
    [InlineData(OpenRoute.FileAsync)]
    public void Open_FileLongerThanAnyBundle_IsRefusedBeforeItIsRead(OpenRoute route)
    {
        using var scope = new BundleScope();
        string path = scope.PathOf("huge.bundle");

        // Sparse: the length is what matters, and it costs no disk.
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            // One byte over the limit is the smallest length that must be refused. No header is
            // written, so the expected message can come only from the length.
            file.SetLength(BundleFormat.MaxFileBytes + 1L);
        }

        // The two file routes don't use the bytes argument, so an empty array will do.
        Assert.Null(Open(scope, route, [], path));
        LogLine line = Assert.Single(scope.Lines(LogLevel.Error, path));
        Assert.Equal($"Failed to open bundle: {path}: {BundleFormat.MaxFileBytes + 1L} bytes, more than a bundle may hold ({BundleFormat.MaxFileBytes})", line.Message);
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
        // The fixed seed gives the same noise on each run, so a failure can be repeated. The
        // reason is left open; only the single error line counts.
        new Random(42).NextBytes(noise);
        string path = scope.WriteBytes(noise, "noise.bundle");
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Single(scope.Lines(LogLevel.Error, path));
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

    [Theory]
    [InlineData("{0}/./twice.bundle")]
    [InlineData("{0}//twice.bundle")]
    [InlineData("{0}/sub/../twice.bundle")]
    [InlineData("{0}/./sub/./../twice.bundle")]
    public void LoadFromFile_SameFileByAnotherSpelling_IsTheSamePath(string spelling)
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("twice")), "twice.bundle");
        Assert.NotNull(Bundle.LoadFromFile(path));
        string other = string.Format(System.Globalization.CultureInfo.InvariantCulture, spelling, scope.Directory).Replace('/', Path.DirectorySeparatorChar);
        Assert.Null(Bundle.LoadFromFile(other));
        // The lines are looked up by the first spelling although the other one was passed in, so
        // the error has to contain the path as it was first opened.
        Assert.Contains("already open", Assert.Single(scope.Lines(LogLevel.Error, path)).Message);
    }

    [Fact]
    public void LoadFromFile_SameBundleNameFromTwoFiles_SecondGivesNull()
    {
        using var scope = new BundleScope();
        // One writer saved to two paths gives two files with the same bundle name, so the clash is
        // over the name and not the path. The error goes under the second path and names the first
        // as the holder.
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
        // Only the case of the name differs, and the routes differ too: names are compared without
        // regard to case, across file and memory bundles alike.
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
        // Unload has to give back both the path and the bundle name, as either one still held
        // would refuse the second open.
        first.Unload(false);
        Assert.NotNull(Bundle.LoadFromFile(path));
        Assert.Empty(scope.Lines(LogLevel.Error, path));
    }

    [Fact]
    public void LoadFromMemory_Valid_OpensWithSourceName()
    {
        using var scope = new BundleScope();
        byte[] bytes = SampleBundle.Writer(scope.Name("mem")).ToBytes();
        // The source is a free label for a memory bundle: it comes back unchanged as Source, while
        // FilePath stays null.
        Bundle? bundle = Bundle.LoadFromMemory(bytes, "http://127.0.0.1/mem");
        Assert.NotNull(bundle);
        Assert.Equal("http://127.0.0.1/mem", bundle.Source);
        Assert.Null(bundle.FilePath);
    }

    private static BundleWriter TwoTexts(string name)
    {
        // Long runs of one letter pack into blocks far shorter than 5,000 bytes, so the stored and
        // raw lengths in each row clearly differ.
        return new BundleWriter(name).AddText(A, new string('z', 5000)).AddText(B, new string('y', 5000));
    }

    /// <summary>
    /// Claims a false raw length for row 0 and leaves its payload alone. SetRow restamps the table,
    /// so the claim passes the checksum and must be refused for its size. The callers cover
    /// 0x80000001, which would turn negative as an int, 0x7FFFFFF0, which still fits in one, and
    /// the first value above the cap.
    /// </summary>
    private static (byte[] Bytes, Func<string> Reason) RawLength(string name, uint raw)
    {
        var b = new BundleBytes(TwoTexts(name).ToBytes(compress: true));
        b.SetRow(0, BundleBytes.RawField, raw);
        return (b.Bytes, () => $"entry 0 \"{A}\": raw length {raw} is beyond the {BundleFormat.MaxEntryRawBytes} bytes one payload may hold");
    }

    private static Bundle? Open(BundleScope scope, OpenRoute route, byte[] bytes, string source)
    {
        switch (route)
        {
            case OpenRoute.File:
                return Bundle.LoadFromFile(source);
            case OpenRoute.FileAsync:
                BundleOpenOperation operation = Bundle.LoadFromFileAsync(source);
                // The loop is run until the operation is done, with a limit of ten seconds, and
                // only then is Bundle read.
                scope.Loop.RunUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(10), "the hostile open");
                return operation.Bundle;
            default:
                return Bundle.LoadFromMemory(bytes, source);
        }
    }
}
