using System;
using System.Runtime.CompilerServices;
using System.Text;

namespace OrvAsset;

/// <summary>
/// Turns the texts of one catalogue into strings while <see cref="AssetBundleDataReader.Init"/> reads it, and writes
/// down what each text costs, so that the reader can hold the whole read to a budget in proportion to the catalogue.
/// </summary>
/// <remarks>
/// FlexBuffers lets any number of offsets share one stored string, and lets distinct strings overlap, so a small
/// document can name gigabytes of text. A text stored at a position decoded recently is handed out again as the same
/// string object (a small cache keyed by position, in which long texts outstay short ones), so a shared reference
/// costs no copy; texts of a field with few distinct values (<c>sort</c>) are kept once per distinct content, which also
/// saves a string per entry in ordinary catalogues. Every text decoded is charged its length, and a table key its length
/// once more (it is hashed and compared in the table) even when the cache held it. The cache starts empty for each run
/// of entries, so what a run is charged depends on the run alone and the reader reaches the same verdict whichever
/// thread read which run. One instance serves one thread of one <c>Init</c>.
/// </remarks>
internal sealed class CatalogueTexts
{
    private const int RecentSlots = 1024;
    private const int InternSlots = 256;
    private const int MaxInterned = InternSlots / 2;
    private const int MaxInternLength = 64;
    private const int KeepLength = 64;

    private readonly Recent[] _recent = new Recent[RecentSlots];
    private readonly Interned[] _interned = new Interned[InternSlots];
    private int _internedCount;

    public CatalogueTexts()
    {
        for (int i = 0; i < _recent.Length; i++)
        {
            _recent[i].Position = -1;
        }
    }

    /// <summary>Starts a run of entries with an empty position cache, so that what the run is charged depends on the
    /// run alone, not on what this thread read before.</summary>
    public void BeginRun()
    {
        for (int i = 0; i < _recent.Length; i++)
        {
            _recent[i] = new Recent { Position = -1 };
        }
    }

    /// <summary>Where the charges of the texts read go.</summary>
    public TextCharges Charges { get; set; } = null!;

    /// <summary>The string for the text <paramref name="utf8"/> stored at <paramref name="position"/>.</summary>
    /// <param name="utf8">The text's UTF-8 bytes.</param>
    /// <param name="position">Where they start in the catalogue.</param>
    /// <param name="use">What the string becomes: a table key is charged twice.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(ReadOnlySpan<byte> utf8, int position, TextUse use)
    {
        ref Recent recent = ref _recent[Slot(position)];
        bool cached = recent.Position == position && recent.Length == utf8.Length;
        long charge = (use == TextUse.TableKey ? utf8.Length : 0) + (cached ? 0 : utf8.Length);
        if (charge != 0)
        {
            Charges.Add(charge, position);
        }

        if (cached)
        {
            return recent.Text!;
        }

        string text = use == TextUse.FewValues && utf8.Length <= MaxInternLength ? Intern(utf8) : Encoding.UTF8.GetString(utf8);

        // A long text keeps its slot against shorter newcomers: re-decoding a short text costs little, while a shared
        // long one pushed out by the distinct texts around it would be copied again and again.
        if (utf8.Length >= recent.Length || recent.Length <= KeepLength)
        {
            recent.Position = position;
            recent.Length = utf8.Length;
            recent.Text = text;
        }

        return text;
    }

    private static int Slot(int position) => (int)(((uint)position * 2654435769u) >> 22);

    private string Intern(ReadOnlySpan<byte> utf8)
    {
        // FNV-1a: the texts are short and the table small, so a simple hash is enough.
        uint hash = 2166136261u;
        foreach (byte b in utf8)
        {
            hash = (hash ^ b) * 16777619u;
        }

        // The table is never more than half full, so a probe always meets an empty slot.
        int slot = (int)(hash & (InternSlots - 1));
        while (_interned[slot].Utf8 is { } stored)
        {
            if (_interned[slot].Hash == hash && utf8.SequenceEqual(stored))
            {
                return _interned[slot].Text!;
            }

            slot = (slot + 1) & (InternSlots - 1);
        }

        string text = Encoding.UTF8.GetString(utf8);
        if (_internedCount < MaxInterned)
        {
            _interned[slot] = new Interned { Hash = hash, Utf8 = utf8.ToArray(), Text = text };
            _internedCount++;
        }

        return text;
    }

    private struct Recent
    {
        public int Position;
        public int Length;
        public string? Text;
    }

    private struct Interned
    {
        public uint Hash;
        public byte[]? Utf8;
        public string? Text;
    }
}
