using System;
using System.Runtime.CompilerServices;
using System.Text;

namespace OrvAsset;

/// <summary>
/// Turns the texts of one catalogue into strings while <see cref="AssetBundleDataReader.Init"/> reads it, so that the
/// work stays in proportion to the catalogue's size whatever its offsets do.
/// </summary>
/// <remarks>
/// FlexBuffers lets any number of offsets share one stored string, and lets distinct strings overlap, so a small
/// document can name gigabytes of text. Three rules keep that in check. A text stored at a position decoded recently
/// is handed out again as the same string object (a small cache keyed by position, in which long texts outstay short
/// ones, so a shared reference costs no copy). Texts of a field with few distinct values (<c>sort</c>) are kept once per distinct content, which also saves
/// a string per entry in ordinary catalogues. Every byte decoded, and every byte of a text entered as a table key
/// (hashed and compared there), is charged to a budget of a few times the catalogue's length; a catalogue that asks
/// for more is refused. One instance serves one <c>Init</c>; not thread-safe.
/// </remarks>
internal sealed class CatalogueTexts
{
    // Without sharing, each text is decoded once and each key hashed once, so an honest catalogue spends at most twice
    // its length; the rest is headroom for catalogues whose builder shares texts.
    private const int BudgetPerByte = 4;
    private const int BudgetFloor = 1 << 16;

    private const int RecentSlots = 1024;
    private const int InternSlots = 256;
    private const int MaxInterned = InternSlots / 2;
    private const int MaxInternLength = 64;
    private const int KeepLength = 64;

    private readonly Recent[] _recent = new Recent[RecentSlots];
    private readonly Interned[] _interned = new Interned[InternSlots];
    private readonly long _budget;
    private long _spent;
    private int _internedCount;

    public CatalogueTexts(int byteCount)
    {
        _budget = ((long)BudgetPerByte * byteCount) + BudgetFloor;
        for (int i = 0; i < _recent.Length; i++)
        {
            _recent[i].Position = -1;
        }
    }

    /// <summary>The bytes charged so far.</summary>
    public long Spent => _spent;

    /// <summary>The string for the text <paramref name="utf8"/> stored at <paramref name="position"/>.</summary>
    /// <param name="utf8">The text's UTF-8 bytes.</param>
    /// <param name="position">Where they start in the catalogue.</param>
    /// <param name="use">What the string becomes: a table key is charged again for its hashing.</param>
    /// <param name="list">The list being read, for the error.</param>
    /// <param name="index">The entry being read, for the error.</param>
    /// <exception cref="CatalogueException">The catalogue's texts exceed the budget.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(ReadOnlySpan<byte> utf8, int position, TextUse use, string list, int index)
    {
        if (use == TextUse.TableKey)
        {
            Charge(utf8.Length, position, list, index);
        }

        ref Recent recent = ref _recent[Slot(position)];
        if (recent.Position == position && recent.Length == utf8.Length)
        {
            return recent.Text!;
        }

        string text = use == TextUse.FewValues && utf8.Length <= MaxInternLength
            ? Intern(utf8, position, list, index)
            : Decode(utf8, position, list, index);
        // A long text keeps its slot against shorter newcomers: re-decoding a short text costs little, while a shared
        // long one pushed out by the distinct texts around it would be decoded, and charged, again and again.
        if (utf8.Length >= recent.Length || recent.Length <= KeepLength)
        {
            recent.Position = position;
            recent.Length = utf8.Length;
            recent.Text = text;
        }

        return text;
    }

    private static int Slot(int position) => (int)(((uint)position * 2654435769u) >> 22);

    private string Decode(ReadOnlySpan<byte> utf8, int position, string list, int index)
    {
        Charge(utf8.Length, position, list, index);
        return Encoding.UTF8.GetString(utf8);
    }

    private string Intern(ReadOnlySpan<byte> utf8, int position, string list, int index)
    {
        Charge(utf8.Length, position, list, index);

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

    private void Charge(int length, int position, string list, int index)
    {
        _spent += length;
        if (_spent > _budget)
        {
            CatalogueThrowHelper.ThrowTextBudget(list, index, _budget, position);
        }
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
