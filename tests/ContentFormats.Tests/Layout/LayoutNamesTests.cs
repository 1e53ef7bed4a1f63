/*
 * Checks the two-character folder name taken from a bundle name, and the check that tells whether
 * a bundle name is acceptable. The two belong together, because a name needs two characters after
 * any "share_" prefix for the folder name to exist.
 */
using Orv.ContentFormats.Layout;

namespace Orv.ContentFormats.Tests.Layout;

public sealed class LayoutNamesTests
{
    /// <summary>
    /// "share_" has nothing left after its prefix and must throw, which a null folder stands for
    /// here. "ab" has exactly the two characters needed.
    /// </summary>
    [Theory]
    [InlineData("meadow_zone", "me")]
    [InlineData("share_props", "pr")]
    [InlineData("share_", null)]
    [InlineData("ab", "ab")]
    public void BundleDir_TakesTwoCharactersAfterTheSharePrefix(string name, string? dir)
    {
        if (dir is null)
        {
            Assert.Throws<System.ArgumentException>(() => LayoutNames.BundleDir(name));
            return;
        }

        Assert.Equal(dir, LayoutNames.BundleDir(name));
    }

    /// <summary>
    /// A null problem means the name is accepted. The empty name is reported for its characters,
    /// not for its length.
    /// </summary>
    [Theory]
    [InlineData("meadow_zone", null)]
    [InlineData("share_rocks", null)]
    [InlineData("", "may hold only")]
    [InlineData("Zone", "may hold only")]
    [InlineData("../escape", "may hold only")]
    [InlineData("a/b", "may hold only")]
    [InlineData("share_x", "at least two characters")]
    [InlineData("a", "at least two characters")]
    public void BundleNameProblem_NamesWhatIsWrong(string name, string? problem)
    {
        string? found = LayoutNames.BundleNameProblem(name);

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, System.StringComparison.Ordinal);
            // The message must quote the name as given, so the empty name has to show up as a bare
            // pair of quotes.
            Assert.Contains($"\"{name}\"", found, System.StringComparison.Ordinal);
        }
    }
}
