/*
 * Holds pixels beside their PNG bytes; TextureDecodes shares it through weak references.
 */
namespace Orv.Engine.Bundles;

internal sealed record DecodedTexture(int Width, int Height, byte[] Pixels, byte[] Png) : DecodedAsset;
