/*
 * Wraps the prefab description that PrefabLoader later builds objects from.
 */
namespace Orv.Engine.Bundles;

internal sealed record DecodedPrefab(PrefabDescription Prefab) : DecodedAsset;
