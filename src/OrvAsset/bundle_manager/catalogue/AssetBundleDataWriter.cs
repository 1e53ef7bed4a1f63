using System;
using System.Collections.Generic;
using Orv.FlexBuffers;

namespace OrvAsset;

/// <summary>
/// The bundle catalogue writer, the counterpart of <see cref="AssetBundleDataReader"/>: collects bundle, asset path and
/// patch entries and writes them as the FlexBuffers document the reader parses.
/// </summary>
/// <remarks>
/// Entries are written in the order they were added, each list in its own order whatever the order of the calls. The
/// root map always holds <c>bundleList</c>, <c>assetList</c> and <c>patches</c>, empty lists included. A null
/// <c>md5</c> or <c>sort</c> leaves its key out (the reader rejects a present null value and reads an absent one as
/// null); every other field is always written, so the reader sees the same values it would give for an absent one.
/// Not thread-safe.
/// </remarks>
public sealed class AssetBundleDataWriter
{
    private readonly List<BundleEntry> _bundles = new();
    private readonly List<int> _depends = new();
    private readonly List<AssetEntry> _assets = new();
    private readonly List<PatchEntry> _patches = new();
    private long _textLength;

    /// <summary>Creates a writer with no entries.</summary>
    public AssetBundleDataWriter()
    {
    }

    /// <summary>Appends an entry to <c>bundleList</c>.</summary>
    /// <param name="id">The bundle id. The reader takes the list position instead when it is 0.</param>
    /// <param name="name">The bundle name.</param>
    /// <param name="md5">The md5 digest text of the bundle file; null leaves <c>md5</c> out.</param>
    /// <param name="size">The file size in bytes.</param>
    /// <param name="ver">The bundle's version number.</param>
    /// <param name="sort">The entry's <c>sort</c> string; null leaves it out.</param>
    /// <param name="depends">The ids of the bundles this one depends on, in load order; written as a typed integer
    /// vector (an empty one as an empty untyped vector).</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public void AddBundle(int id, string name, string? md5, long size, int ver, string? sort, ReadOnlySpan<int> depends)
    {
        ArgumentNullException.ThrowIfNull(name);
        _bundles.Add(new BundleEntry(id, name, md5, size, ver, sort, _depends.Count, depends.Length));
        _depends.AddRange(depends);
        _textLength += name.Length + (md5?.Length ?? 0) + (sort?.Length ?? 0) + (4 * depends.Length);
    }

    /// <summary>Appends an entry to <c>assetList</c>.</summary>
    /// <param name="key">The asset path.</param>
    /// <param name="bundleId">The id of the bundle that holds the asset.</param>
    /// <param name="changeType">The change kind, a <see cref="ResChangeType"/> value.</param>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public void AddAsset(string key, int bundleId, int changeType)
    {
        ArgumentNullException.ThrowIfNull(key);
        _assets.Add(new AssetEntry(key, bundleId, changeType));
        _textLength += key.Length;
    }

    /// <summary>Appends an entry to <c>patches</c>.</summary>
    /// <param name="name">The patch file name.</param>
    /// <param name="md5">The md5 digest text of the file; null leaves <c>md5</c> out.</param>
    /// <param name="size">The file size in bytes.</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public void AddPatch(string name, string? md5, long size)
    {
        ArgumentNullException.ThrowIfNull(name);
        _patches.Add(new PatchEntry(name, md5, size));
        _textLength += name.Length + (md5?.Length ?? 0);
    }

    /// <summary>Writes the catalogue of every entry added so far.</summary>
    /// <returns>A new array holding the document; the writer keeps its entries, so a later call includes them again.</returns>
    public byte[] ToBytes()
    {
        // Rough size of the document, so a large catalogue is not copied over and over as the buffer grows.
        long estimate = 256 + _textLength + (48L * _bundles.Count) + (24L * (_assets.Count + _patches.Count));
        var b = new FlexBufferBuilder((int)Math.Min(estimate, 1 << 30));
        b.StartMap();

        b.Key(CatalogueKeys.BundleList);
        b.StartVector();
        foreach (BundleEntry bundle in _bundles)
        {
            b.StartMap();
            b.Key(CatalogueKeys.Id);
            b.AddInt(bundle.Id);
            b.Key(CatalogueKeys.Name);
            b.AddString(bundle.Name);
            String(b, CatalogueKeys.Md5, bundle.Md5);
            b.Key(CatalogueKeys.Size);
            b.AddInt(bundle.Size);
            b.Key(CatalogueKeys.Ver);
            b.AddInt(bundle.Ver);
            String(b, CatalogueKeys.Sort, bundle.Sort);
            b.Key(CatalogueKeys.Depends);
            b.StartVector();
            for (int i = 0; i < bundle.DependsCount; i++)
            {
                b.AddInt(_depends[bundle.DependsStart + i]);
            }

            // The builder writes an empty typed vector as an empty vector of keys; an untyped one says only "no elements".
            b.EndVector(typed: bundle.DependsCount > 0);
            b.EndMap();
        }

        b.EndVector();

        b.Key(CatalogueKeys.AssetList);
        b.StartVector();
        foreach (AssetEntry asset in _assets)
        {
            b.StartMap();
            b.Key(CatalogueKeys.BundleId);
            b.AddInt(asset.BundleId);
            b.Key(CatalogueKeys.Key);
            b.AddString(asset.Key);
            b.Key(CatalogueKeys.ChangeType);
            b.AddInt(asset.ChangeType);
            b.EndMap();
        }

        b.EndVector();

        b.Key(CatalogueKeys.Patches);
        b.StartVector();
        foreach (PatchEntry patch in _patches)
        {
            b.StartMap();
            b.Key(CatalogueKeys.Name);
            b.AddString(patch.Name);
            String(b, CatalogueKeys.Md5, patch.Md5);
            b.Key(CatalogueKeys.Size);
            b.AddInt(patch.Size);
            b.EndMap();
        }

        b.EndVector();
        b.EndMap();
        return b.Finish();
    }

    private static void String(FlexBufferBuilder b, string key, string? value)
    {
        if (value is not null)
        {
            b.Key(key);
            b.AddString(value);
        }
    }

    private readonly record struct BundleEntry(int Id, string Name, string? Md5, long Size, int Ver, string? Sort, int DependsStart, int DependsCount);

    private readonly record struct AssetEntry(string Key, int BundleId, int ChangeType);

    private readonly record struct PatchEntry(string Name, string? Md5, long Size);
}
