/*
 * Names its texture as an entry of the same bundle, never another.
 */
using System.Numerics;
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

internal sealed record DecodedSprite(string TextureName, RectInt Rect, Vector2 Pivot) : DecodedAsset;
