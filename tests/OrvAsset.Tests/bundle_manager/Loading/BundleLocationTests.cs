/*
 * Checks the text rules that turn a bundle name into a location: the two-character directory taken
 * from the name, the slash-joined path, and the test that refuses names reaching outside their
 * base. Expected results stand in inline rows, so no files or harness are involved. The threaded
 * test releases four workers together on PathUtility.Combine and gathers their mismatches in one
 * shared counter.
 */
using System.Threading;
using System.Threading.Tasks;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The bundle directory rule and path joining.</summary>
public sealed class BundleLocationTests
{
    /// <summary>
    /// The prefix is dropped once and by exact case: share_share_x gives sh, while Share_ab12 keeps
    /// its prefix and gives Sh. When fewer than two characters remain, as in share_a, the result is
    /// empty instead of a shorter directory.
    /// </summary>
    [Theory]
    [InlineData("share_ab12", "ab")]
    [InlineData("ab12", "ab")]
    [InlineData("shareab12", "sh")]
    [InlineData("Share_ab12", "Sh")]
    [InlineData("share_ab", "ab")]
    [InlineData("AB", "AB")]
    [InlineData("share_share_x", "sh")]
    [InlineData("share_a", "")]
    [InlineData("share_", "")]
    [InlineData("a", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetBundleDir_Name_GivesTheTwoCharactersAfterTheOptionalPrefix(string? name, string expected)
    {
        Assert.Equal(expected, OrvAssets.GetBundleDir(name));
    }

    /// <summary>
    /// Null joins as an empty part, and slashes or spaces are neither merged nor trimmed: C/ with
    /// cd gives C//cd.
    /// </summary>
    [Theory]
    [InlineData("C", "cd", "share_cd01", "C/cd/share_cd01")]
    [InlineData(null, "cd", "share_cd01", "/cd/share_cd01")]
    [InlineData("C/", "cd", "x", "C//cd/x")]
    [InlineData(" C ", "", null, " C //")]
    public void Combine_ThreeParts_JoinsWithSlashAsGiven(string? a, string? b, string? c, string expected)
    {
        Assert.Equal(expected, PathUtility.Combine(a, b, c));
    }

    [Theory]
    [InlineData("S", "7", "cd", "share_cd01", "S/7/cd/share_cd01")]
    [InlineData("http://h/", "-3", "ab", "ab1", "http://h//-3/ab/ab1")]
    [InlineData(null, null, null, null, "///")]
    public void Combine_FourParts_JoinsWithSlashAsGiven(string? a, string? b, string? c, string? d, string expected)
    {
        Assert.Equal(expected, PathUtility.Combine(a, b, c, d));
    }

    [Fact]
    public async Task Combine_OnManyThreadsAtOnce_EachThreadGetsItsOwnText()
    {
        const int PerThread = 2000;
        int wrong = 0;
        using var start = new ManualResetEventSlim(false);
        Task[] workers = new Task[4];
        for (int t = 0; t < workers.Length; t++)
        {
            // Declared inside the loop so that each closure holds its own tag; t itself is shared
            // by the closures and keeps changing.
            string tag = "t" + t;
            workers[t] = Task.Run(() =>
            {
                start.Wait(5000);
                for (int i = 0; i < PerThread; i++)
                {
                    string part = tag + "-" + i;
                    if (PathUtility.Combine(part, "dd", part) != part + "/dd/" + part)
                    {
                        Interlocked.Increment(ref wrong);
                    }
                }
            });
        }

        start.Set();
        await Task.WhenAll(workers).WaitAsync(System.TimeSpan.FromSeconds(10));
        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// A single dot passes, as in a.b, but two in a row are refused even without a slash, as in
    /// share_..x.
    /// </summary>
    [Theory]
    [InlineData("ab12", true)]
    [InlineData("share_cd01", true)]
    [InlineData("a.b", true)]
    [InlineData("../evil", false)]
    [InlineData("..evil", false)]
    [InlineData("share_..x", false)]
    [InlineData("..", false)]
    [InlineData("ab/../../x", false)]
    [InlineData("ab\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:x", false)]
    [InlineData("ab\0x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsSafeBundleName_Name_RefusesEveryNameThatLeavesItsBase(string? name, bool expected)
    {
        Assert.Equal(expected, OrvAssets.IsSafeBundleName(name));
    }
}
