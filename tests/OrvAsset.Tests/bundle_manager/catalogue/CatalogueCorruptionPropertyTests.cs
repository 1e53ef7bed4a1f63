/*
 * Damages a valid catalogue at random and checks that the reader fails only with
 * CatalogueException, both in Init and in later reads of dependency ids. ValidCatalogue supplies
 * the bytes, and each sample applies one to three damages to its own copy through Flip, Overwrite
 * or a cut before passing it to Init.
 */
using System;
using CsCheck;
using Orv.FlexBuffers;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class CatalogueCorruptionPropertyTests
{
    private static byte[] ValidCatalogue()
    {
        var builder = new CatalogueBuilder { DependsAs = DependsLayout.Fixed };
        for (int i = 0; i < 12; i++)
        {
            // Every third bundle has no id and takes its position instead. The size passes 32 bits
            // from i = 4 on, and three dependencies fit the fixed-length layout.
            builder.Bundle(i % 3 == 0 ? null : i * 37, $"bundle/{i:D2}.bundle", md5: $"{i:x32}", size: (long)i << 30, ver: i, sort: i % 2 == 0 ? "s" : null, deps: [i, i + 1, -i]);
        }

        for (int i = 0; i < 30; i++)
        {
            builder.Asset($"Assets/Res/item_{i}.prefab", i * 37 % 400, i % 3);
        }

        return builder.Patch("patch_0.zip", md5: "m", size: 5).Patch("patch_1.zip").Build();
    }

    [Fact]
    public void DamagedCatalogue_Init_RaisesOnlyCatalogueException()
    {
        byte[] valid = ValidCatalogue();
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, valid.Length], Gen.Int[0, 7], Gen.Byte.Array[1, 8]).Array[1, 3].Sample(damages =>
        {
            // Flip and Overwrite change the array in place, so without the copy damage would pile
            // up in the array shared by the samples.
            byte[] bytes = (byte[])valid.Clone();
            foreach ((int kind, int at, int bit, byte[] value) in damages)
            {
                // An earlier cut may have shortened the array, so the position is clamped to the
                // last byte. A cut to the front p bytes therefore removes at least one, and p = 0
                // leaves nothing, which ends the loop.
                int p = Math.Min(at, Math.Max(bytes.Length - 1, 0));
                if (bytes.Length == 0)
                {
                    break;
                }

                bytes = kind switch
                {
                    0 => Flip(bytes, p, bit),
                    1 => bytes.AsSpan(0, p).ToArray(),
                    2 => bytes.AsSpan(p).ToArray(),
                    _ => Overwrite(bytes, p, value),
                };
            }

            var reader = new AssetBundleDataReader();
            try
            {
                reader.Init(bytes);
            }
            catch (CatalogueException e)
            {
                // Init may also succeed, since damage can hit a plain value. An exception of
                // another type is not caught and fails the sample.
                Assert.True(e.InnerException is null or FlexBufferException);
            }

            // Whatever was entered stays readable, and reading the dependency views fails only in the catalogue's way.
            foreach (AssetBundleData data in reader.GetResDic().Values)
            {
                for (int i = 0; i < data.dependencies.Length; i++)
                {
                    try
                    {
                        data.GetDependencyId(i);
                    }
                    catch (CatalogueException)
                    {
                        // A damaged element is refused; the loader reports it.
                        continue;
                    }
                }
            }
        }, iter: 3000, threads: 1);
    }

    private static byte[] Flip(byte[] bytes, int at, int bit)
    {
        bytes[at] ^= (byte)(1 << bit);
        return bytes;
    }

    private static byte[] Overwrite(byte[] bytes, int at, byte[] value)
    {
        // The value is trimmed at the end of the array: eight bytes aimed at the third-last
        // position write only three, and the length stays the same.
        value.AsSpan(0, Math.Min(value.Length, bytes.Length - at)).CopyTo(bytes.AsSpan(at));
        return bytes;
    }
}
