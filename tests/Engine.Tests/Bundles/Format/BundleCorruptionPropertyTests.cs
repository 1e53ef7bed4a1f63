/*
 * Feeds randomly damaged copies of a well-formed bundle to Bundle.LoadFromMemory. Each sample gets
 * its own source string, so the error lines gathered by the shared scope can be counted per
 * sample. The first test changes bytes in place and accepts a refusal or a usable bundle; the
 * second cuts the file, appends noise and accepts only a refusal.
 */
using System.Linq;
using CsCheck;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;

namespace Orv.Engine.Tests.Bundles;

public sealed class BundleCorruptionPropertyTests
{
    // One thread: the bundle facility is main-thread only.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadFromMemory_RandomByteChanges_NeverThrowsAndFailsWithOneError(bool compress)
    {
        using var scope = new BundleScope();
        byte[] valid = SampleBundle.Writer(scope.Name("fuzz")).ToBytes(compress);
        int iteration = 0;
        // Positions may repeat within a sample, and two equal flips at one position cancel out, so
        // a sample can even equal the valid file.
        Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte[1, 255]).Array[1, 6].Sample(changes =>
        {
            byte[] bytes = (byte[])valid.Clone();
            foreach ((int at, byte flip) in changes)
            {
                bytes[at] ^= flip;
            }

            string source = $"fuzz-{compress}-{iteration++}";
            Bundle? bundle = Bundle.LoadFromMemory(bytes, source);
            if (bundle is null)
            {
                Assert.Single(scope.Lines(LogLevel.Error, source + ":"));
            }
            else
            {
                // A change LZ4 happens to decode to the same bytes; whatever opened must load without throwing.
                _ = bundle.LoadAllAssets();
                // The samples share one bundle name, and a name still open is refused, so a bundle
                // left open would send later samples into the null branch untested.
                bundle.Unload(true);
            }
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void LoadFromMemory_RandomTruncationOrNoise_NeverThrows()
    {
        using var scope = new BundleScope();
        byte[] valid = SampleBundle.Writer(scope.Name("cut")).ToBytes();
        int iteration = 0;
        Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte.Array[0, 64]).Sample(input =>
        {
            (int keep, byte[] tail) = input;
            byte[] bytes = valid.Take(keep).Concat(tail).ToArray();
            string source = $"cut-{iteration++}";
            Assert.Null(Bundle.LoadFromMemory(bytes, source));
            Assert.Single(scope.Lines(LogLevel.Error, source + ":"));
        }, iter: 300, threads: 1);
    }
}
