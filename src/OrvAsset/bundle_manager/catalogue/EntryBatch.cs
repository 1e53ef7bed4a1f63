using System;

namespace OrvAsset;

/// <summary>What one thread read from one run of consecutive entries of <c>bundleList</c> or <c>assetList</c>: the
/// records (or asset paths and values) in catalogue order, the text charges, and the failure that ended the run.</summary>
internal sealed class EntryBatch
{
    public EntryBatch(int entries)
    {
        Bundles = new AssetBundleData[entries];
        Keys = new string[entries];
        Assets = new AssetData[entries];
        Charges = new TextCharges(entries);
    }

    /// <summary>The run this slot holds, or -1.</summary>
    public volatile int Run = -1;

    /// <summary>Whether the run has been read to its end or to its failure.</summary>
    public volatile bool Done;

    public AssetBundleData[] Bundles { get; }

    public string[] Keys { get; }

    public AssetData[] Assets { get; }

    public TextCharges Charges { get; }

    /// <summary>Entries read whole; when <see cref="Error"/> is set, the entry after them failed.</summary>
    public int Count { get; set; }

    /// <summary>The failure of entry <see cref="Count"/>, or null.</summary>
    public Exception? Error { get; set; }

    /// <summary>Whether the run was left unfinished because all threads together spent the text budget; the caller reads
    /// it again.</summary>
    public bool Abandoned { get; set; }

    /// <summary>Empties the slot for another run, dropping what the last one kept alive.</summary>
    public void Reset(int run)
    {
        Array.Clear(Bundles, 0, Count);
        Array.Clear(Keys, 0, Count);
        Count = 0;
        Error = null;
        Abandoned = false;
        Done = false;
        Run = run;
    }
}
