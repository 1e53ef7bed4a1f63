/*
 * Checks that decoding a small document cannot be made to allocate far more than its size. RawFlex
 * assembles the documents slot by slot, so that many slots can point at one object or at
 * overlapping ones. One theory measures the memory Decode takes on such input, whether it succeeds
 * or throws; the last test checks the sharing directly.
 */
using System;
using System.Linq;
using Orv.Tests.Shared;

namespace Orv.FlexBuffers.Tests;

public sealed class FlexDocumentTests
{
    // 100,000 references to one 512 KiB string: a megabyte that names 51 GB of text.
    private static byte[] SharedString()
    {
        var w = new RawFlex();
        int text = w.String(Enumerable.Repeat((byte)'n', 512 * 1024).ToArray());
        int vector = w.Vector(Enumerable.Repeat(RawFlex.Slot.To(FlexBufferType.String, text), 100_000).ToArray());
        return w.Finish(RawFlex.Slot.To(FlexBufferType.Vector, vector));
    }

    // 60,000 keys starting one byte apart in one run of letters: distinct objects whose copies grow with the square.
    private static byte[] OverlappingKeys()
    {
        const int Count = 60_000;
        var w = new RawFlex();
        // One zero at the end terminates all the keys: key i is 60,000 - i letters long, so
        // separate copies would add up to about 1.8 billion bytes.
        int run = w.Bytes(Enumerable.Repeat((byte)'k', Count).Append((byte)0).ToArray());
        int vector = w.Vector(Enumerable.Range(0, Count).Select(i => RawFlex.Slot.To(FlexBufferType.Key, run + i)).ToArray());
        return w.Finish(RawFlex.Slot.To(FlexBufferType.Vector, vector));
    }

    // A map whose 200 keys are each 2,000 bytes long, shared by 2,000 maps through one keys vector.
    private static byte[] SharedKeysVector()
    {
        var w = new RawFlex();
        // The zero-padded number makes the keys distinct and keeps them in byte order, as a keys
        // vector requires; 4 digits and 1,996 letters make 2,000 bytes.
        int[] keys = Enumerable.Range(0, 200).Select(i => w.Key($"{i:D4}" + new string('k', 1996))).ToArray();
        int keysVector = w.Keys(keys);
        // Copying the keys again for each map would take 2,000 x 200 x 2,000 bytes, or 800 MB,
        // against 400 KB when they are decoded once.
        int[] maps = Enumerable.Range(0, 2000).Select(_ => w.Map(keysVector, Enumerable.Repeat(RawFlex.Slot.Int(1), 200).ToArray())).ToArray();
        int vector = w.Vector(maps.Select(m => RawFlex.Slot.To(FlexBufferType.Map, m)).ToArray());
        return w.Finish(RawFlex.Slot.To(FlexBufferType.Vector, vector));
    }

    /// <summary>
    /// A null error means the document must decode; otherwise the text is a part of the message
    /// expected from the refusal.
    /// </summary>
    public static TheoryData<string, string?> HostileDocuments() => new()
    {
        { nameof(SharedString), null },
        { nameof(OverlappingKeys), "copies more than" },
        { nameof(SharedKeysVector), null },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void Decode_HostileSharing_AllocatesInProportionToTheDocument(string document, string? error)
    {
        // The document is built before the first reading of the counter, so its own memory is not
        // counted.
        byte[] bytes = document switch
        {
            nameof(SharedString) => SharedString(),
            nameof(OverlappingKeys) => OverlappingKeys(),
            _ => SharedKeysVector(),
        };

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. Record.Exception catches a refusal, so what was allocated before the throw is
        // measured as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception? thrown = Record.Exception(() => FlexDocument.Decode(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (error is null)
        {
            Assert.Null(thrown);
        }
        else
        {
            FlexBufferException e = Assert.IsType<FlexBufferException>(thrown);
            Assert.Contains(error, e.Message, StringComparison.Ordinal);
            Assert.InRange(e.Position, 0, bytes.Length);
        }

        // The tree itself costs some tens of bytes per value visited; the copies at most twice the document.
        Assert.InRange(allocated, 0, 64L * bytes.Length);
    }

    [Fact]
    public void Decode_SharedString_GivesEveryReferenceTheSameArray()
    {
        var w = new RawFlex();
        int text = w.String("shared"u8);
        int vector = w.Vector(Enumerable.Repeat(RawFlex.Slot.To(FlexBufferType.String, text), 3).ToArray());
        FlexValue root = FlexDocument.Decode(w.Finish(RawFlex.Slot.To(FlexBufferType.Vector, vector)));

        Assert.Equal("shared", root.Items[2].Text);
        // The same array, not an equal one: a write through one reference would show in the
        // others.
        Assert.Same(root.Items[0].Bytes, root.Items[2].Bytes);
    }
}
