/*
 * Pins where the catalogue, record file, bundles and patches lie under one output root, for the
 * package and for the server, using literal paths so that a changed folder name shows up here.
 */
using System.IO;
using Orv.ContentFormats.Layout;

namespace Orv.ContentFormats.Tests.Layout;

public sealed class ContentLayoutTests
{
    [Fact]
    public void Paths_FollowThePackageAndServerLayout()
    {
        var layout = new ContentLayout("/out", "cat.flex");

        Assert.Equal(Path.Combine("/out", "package", "Bundles", "cat.flex"), layout.PackageCataloguePath);
        Assert.Equal(Path.Combine("/out", "package", "Bundles", "package_records.txt"), layout.PackageRecordPath);
        // The folder "pr" comes from the two characters after "share_".
        Assert.Equal(Path.Combine("/out", "package", "Bundles", "pr", "share_props"), layout.PackageCopyPath("share_props"));
        // The number 7 becomes a folder of its own above the two-character one, so copies with
        // different numbers do not collide.
        Assert.Equal(Path.Combine("/out", "server", "7", "me", "meadow_zone"), layout.ServerCopyPath("meadow_zone", 7));
        Assert.Equal(Path.Combine("/out", "server", "patches", "motd.txt"), layout.ServerPatchPath("motd.txt"));
        Assert.Equal(Path.Combine("/out", "server", "cat.flex"), layout.ServerCataloguePath);
    }
}
