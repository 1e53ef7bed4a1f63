using System;
using System.Collections.Generic;
using Orv.FlexBuffers;

namespace OrvAsset.Tests.Fixtures;

/// <summary>
/// Writes bundle catalogues for tests with the project's FlexBuffers builder:
/// <c>new CatalogueBuilder().Bundle(1, "ui/main", md5: "...", deps: [2]).Asset("ui/main.prefab", 1).Patch("p1.zip").Build()</c>.
/// </summary>
/// <remarks>
/// A null argument leaves its key out of the entry. Entries are written in the order they are added. The
/// <c>...Raw</c> forms write an entry's keys and values themselves, for wrong kinds and unusual layouts.
/// </remarks>
public sealed class CatalogueBuilder
{
    private readonly List<Action<FlexBufferBuilder>> _bundles = new();
    private readonly List<Action<FlexBufferBuilder>> _assets = new();
    private readonly List<Action<FlexBufferBuilder>> _patches = new();
    private readonly List<Action<FlexBufferBuilder>> _rootExtras = new();
    private bool _withBundles = true;
    private bool _withAssets = true;
    private bool _withPatches = true;
    private bool _nullRoot;

    /// <summary>How <c>depends</c> vectors are written.</summary>
    public DependsLayout DependsAs { get; set; } = DependsLayout.Typed;

    /// <summary>Adds a bundle entry. Keys whose argument is null are left out.</summary>
    public CatalogueBuilder Bundle(long? id, string? name, string? md5 = null, long? size = null, long? ver = null, string? sort = null, long[]? deps = null)
    {
        DependsLayout layout = DependsAs;
        _bundles.Add(b =>
        {
            b.StartMap();
            Int(b, CatalogueKeys.Id, id);
            Str(b, CatalogueKeys.Name, name);
            Str(b, CatalogueKeys.Md5, md5);
            Int(b, CatalogueKeys.Size, size);
            Int(b, CatalogueKeys.Ver, ver);
            Str(b, CatalogueKeys.Sort, sort);
            if (deps is not null)
            {
                b.Key(CatalogueKeys.Depends);
                WriteDepends(b, deps, layout);
            }

            b.EndMap();
        });
        return this;
    }

    /// <summary>Adds a bundle entry whose map content (keys and values) <paramref name="writeEntries"/> writes.</summary>
    public CatalogueBuilder BundleRaw(Action<FlexBufferBuilder> writeEntries)
    {
        _bundles.Add(b =>
        {
            b.StartMap();
            writeEntries(b);
            b.EndMap();
        });
        return this;
    }

    /// <summary>Adds a bundle entry that is not a map: <paramref name="writeValue"/> writes one value.</summary>
    public CatalogueBuilder BundleValue(Action<FlexBufferBuilder> writeValue)
    {
        _bundles.Add(writeValue);
        return this;
    }

    /// <summary>Adds an asset entry. Keys whose argument is null are left out.</summary>
    public CatalogueBuilder Asset(string? path, long? bundleId, long? changeType = null)
    {
        _assets.Add(b =>
        {
            b.StartMap();
            Int(b, CatalogueKeys.BundleId, bundleId);
            Str(b, CatalogueKeys.Key, path);
            Int(b, CatalogueKeys.ChangeType, changeType);
            b.EndMap();
        });
        return this;
    }

    /// <summary>Adds an asset entry whose map content <paramref name="writeEntries"/> writes.</summary>
    public CatalogueBuilder AssetRaw(Action<FlexBufferBuilder> writeEntries)
    {
        _assets.Add(b =>
        {
            b.StartMap();
            writeEntries(b);
            b.EndMap();
        });
        return this;
    }

    /// <summary>Adds a patch entry. Keys whose argument is null are left out.</summary>
    public CatalogueBuilder Patch(string? name, string? md5 = null, long? size = null)
    {
        _patches.Add(b =>
        {
            b.StartMap();
            Str(b, CatalogueKeys.Name, name);
            Str(b, CatalogueKeys.Md5, md5);
            Int(b, CatalogueKeys.Size, size);
            b.EndMap();
        });
        return this;
    }

    /// <summary>Adds a patch entry whose map content <paramref name="writeEntries"/> writes.</summary>
    public CatalogueBuilder PatchRaw(Action<FlexBufferBuilder> writeEntries)
    {
        _patches.Add(b =>
        {
            b.StartMap();
            writeEntries(b);
            b.EndMap();
        });
        return this;
    }

    /// <summary>Leaves <c>bundleList</c> out of the root.</summary>
    public CatalogueBuilder WithoutBundleList()
    {
        _withBundles = false;
        return this;
    }

    /// <summary>Leaves <c>assetList</c> out of the root.</summary>
    public CatalogueBuilder WithoutAssetList()
    {
        _withAssets = false;
        return this;
    }

    /// <summary>Leaves <c>patches</c> out of the root.</summary>
    public CatalogueBuilder WithoutPatches()
    {
        _withPatches = false;
        return this;
    }

    /// <summary>Adds a further root key; <paramref name="writeValue"/> writes its value.</summary>
    public CatalogueBuilder RootEntry(string key, Action<FlexBufferBuilder> writeValue)
    {
        _rootExtras.Add(b =>
        {
            b.Key(key);
            writeValue(b);
        });
        return this;
    }

    /// <summary>Makes the root the null value (everything added is ignored).</summary>
    public CatalogueBuilder NullRoot()
    {
        _nullRoot = true;
        return this;
    }

    /// <summary>Writes the catalogue.</summary>
    public byte[] Build()
    {
        var b = new FlexBufferBuilder();
        if (_nullRoot)
        {
            b.AddNull();
            return b.Finish();
        }

        b.StartMap();
        WriteList(b, CatalogueKeys.BundleList, _withBundles, _bundles);
        WriteList(b, CatalogueKeys.AssetList, _withAssets, _assets);
        WriteList(b, CatalogueKeys.Patches, _withPatches, _patches);
        foreach (Action<FlexBufferBuilder> extra in _rootExtras)
        {
            extra(b);
        }

        b.EndMap();
        return b.Finish();
    }

    private static void WriteList(FlexBufferBuilder b, string key, bool present, List<Action<FlexBufferBuilder>> entries)
    {
        if (!present)
        {
            return;
        }

        b.Key(key);
        b.StartVector();
        foreach (Action<FlexBufferBuilder> entry in entries)
        {
            entry(b);
        }

        b.EndVector();
    }

    private static void WriteDepends(FlexBufferBuilder b, long[] deps, DependsLayout layout)
    {
        b.StartVector();
        foreach (long d in deps)
        {
            b.AddInt(d);
        }

        switch (layout)
        {
            case DependsLayout.Untyped:
                b.EndVector();
                break;
            case DependsLayout.Fixed when deps.Length is >= 2 and <= 4:
                b.EndVector(typed: true, fixedLength: true);
                break;
            default:
                // An empty typed vector has no element type; write it untyped.
                b.EndVector(typed: deps.Length > 0);
                break;
        }
    }

    private static void Int(FlexBufferBuilder b, string key, long? value)
    {
        if (value is { } v)
        {
            b.Key(key);
            b.AddInt(v);
        }
    }

    private static void Str(FlexBufferBuilder b, string key, string? value)
    {
        if (value is not null)
        {
            b.Key(key);
            b.AddString(value);
        }
    }
}
