/*
 * Carries the text together with its bytes; the TextAsset receives both.
 */
namespace Orv.Engine.Bundles;

internal sealed record DecodedText(string Text, byte[] Bytes) : DecodedAsset;
