/*
 * Checks that reading damaged input fails only with FlexBufferException, whatever the damage. Two
 * tests load valid files from the vectors folder, damage them with Corruption.Damages, then decode
 * them in full or walk them lazily. The third decodes short random arrays. A successful read also
 * passes, since damage may leave a document readable.
 */
using System;
using System.IO;
using CsCheck;
using Orv.FlexBuffers.Tests.Support;

namespace Orv.FlexBuffers.Tests;

public sealed class CorruptionPropertyTests
{
    public static TheoryData<string> Catalogues() => new() { "catalogue-small", "catalogue-medium", "catalogue-extra-keys", "map-all-kinds", "vector-mixed-kinds" };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void DamagedDocument_Decode_RaisesOnlyFlexBufferException(string name)
    {
        byte[] valid = File.ReadAllBytes(Path.Combine(RepoPaths.Vectors, "out", name + ".flex"));
        Corruption.Damages.Sample(damage =>
        {
            // Damage to a non-empty input produces a new array, so the valid bytes stay intact for
            // the next sample.
            byte[] bytes = damage(valid);
            try
            {
                FlexDocument.Decode(bytes);
            }
            catch (FlexBufferException e)
            {
                // -1 is accepted as well as real offsets. The upper limit is at least 1, even when
                // truncation has left no bytes.
                Assert.InRange(e.Position, -1, Math.Max(bytes.Length, 1));
            }
        }, iter: name == "catalogue-medium" ? 150 : 1500, threads: 1);
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void DamagedDocument_LazyReads_RaiseOnlyFlexBufferException(string name)
    {
        byte[] valid = File.ReadAllBytes(Path.Combine(RepoPaths.Vectors, "out", name + ".flex"));
        Corruption.Damages.Sample(damage => LazyWalker.WalkCatchingFlexErrors(damage(valid), budget: 5000), iter: 600, threads: 1);
    }

    [Fact]
    public void RandomBytes_Decode_RaisesOnlyFlexBufferException()
    {
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            try
            {
                FlexDocument.Decode(bytes);
            }
            catch (FlexBufferException)
            {
                // Refusing garbage is the expected outcome; anything else fails the test.
                return;
            }
        }, iter: 5000, threads: 1);
    }
}
