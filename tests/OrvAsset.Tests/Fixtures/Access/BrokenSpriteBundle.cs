using System;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Tests.Shared;

namespace OrvAsset.Tests.bundle_manager.Access;

/// <summary>
/// A bundle that opens (every checksum holds) but one of whose assets fails to load: a sprite whose rectangle has been
/// widened past its texture after writing. Loading all assets then gives one object fewer than the bundle has names.
/// </summary>
internal static class BrokenSpriteBundle
{
    public const string Texture = "Assets/Res/ui/tiles.png";
    public const string GoodSprite = "Assets/Res/ui/tiles.png/grass";
    public const string BrokenSprite = "Assets/Res/ui/tiles.png/broken";

    public static byte[] Build(string bundleName)
    {
        byte[] bytes = new BundleWriter(bundleName)
            .AddTexture(Texture, TestPng.Solid(4, 2, 1, 2, 3))
            .AddSprite(GoodSprite, Texture, new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f))
            .AddSprite(BrokenSprite, Texture, new RectInt(2, 0, 2, 2), new Vector2(0.5f, 0.5f))
            .ToBytes(compress: false);

        int tableStart = BundleFormat.HeaderSize;
        int tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        int at = tableStart + 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(tableStart));
        int entryCount = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        for (int i = 0; i < entryCount; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
            string name = Encoding.UTF8.GetString(bytes, at + 2, nameLength);
            int row = at + 2 + nameLength;
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(row + 2));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(row + 6));
            if (name == BrokenSprite)
            {
                // Sprite payload: str16 texture name, then x, y, width, height.
                int textureNameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset));
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset + 2 + textureNameLength + 8), 100);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(row + 14), Crc32.Compute(bytes.AsSpan(offset, length)));
            }

            at = row + 18;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), Crc32.Compute(bytes.AsSpan(tableStart, tableLength)));
        return bytes;
    }
}
