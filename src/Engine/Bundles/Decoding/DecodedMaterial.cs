/*
 * Carries a material's colour and optional texture reference, resolved when the object is made.
 */
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

internal sealed record DecodedMaterial(Color32 Color, AssetRef? Texture) : DecodedAsset;
