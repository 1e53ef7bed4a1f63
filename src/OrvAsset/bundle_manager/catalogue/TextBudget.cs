namespace OrvAsset;

/// <summary>
/// The bytes of text one <c>Init</c> may read: a few times the catalogue's length. Without sharing, each text is
/// decoded once and each table key hashed once more, so an honest catalogue spends at most twice its length; the rest
/// is headroom for builders that share texts. Only a catalogue whose offsets name far more text than it holds runs out.
/// </summary>
internal sealed class TextBudget
{
    private const int PerByte = 4;
    private const int Floor = 1 << 16;

    private readonly long _limit;
    private long _spent;

    public TextBudget(int byteCount)
    {
        _limit = ((long)PerByte * byteCount) + Floor;
    }

    /// <summary>The whole budget.</summary>
    public long Limit => _limit;

    /// <summary>What is left of it.</summary>
    public long Remaining => _limit - _spent;

    /// <summary>Charges entry <paramref name="entry"/>'s texts, from charge <paramref name="from"/> on, in reading order.</summary>
    /// <returns>Where the next entry's charges start.</returns>
    /// <exception cref="CatalogueException">The budget runs out; the error names the text that exhausted it.</exception>
    public int Replay(TextCharges charges, int from, int entry, string list, int index)
    {
        int end = charges.EndOf(entry);
        for (int i = from; i < end; i++)
        {
            _spent += charges.LengthAt(i);
            if (_spent > _limit)
            {
                ThrowHelper.ThrowTextBudget(list, index, _limit, charges.PositionAt(i));
            }
        }

        return end;
    }
}
