/*
 * Checks the build's constants against the repository: the version against the build properties,
 * and the icon sizes against the image files. Both tests climb from the test output folder to the
 * first parent that holds what they need, and fail if they pass the root without finding it.
 */
using System.Text.RegularExpressions;

namespace Game.Tests;

public class GameBuildTests
{
    [Fact]
    public void The_version_is_the_one_set_in_the_build_properties()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = File.ReadAllText(Path.Combine(dir.FullName, "Directory.Build.props"));
        var version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A failed match gives an empty group, so this catches a missing version tag before the
        // comparison.
        Assert.NotEqual("", version);
        Assert.Equal(version, GameBuild.Version);
    }

    [Fact]
    public void Every_icon_size_has_its_picture_among_the_assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", GameBuild.ICONS_FOLDER))) dir = dir.Parent;
        Assert.NotNull(dir);
        var assets = Path.Combine(dir.FullName, "assets");
        foreach (int size in GameBuild.ICON_SIZES)
        {
            var png = File.ReadAllBytes(Path.Combine(assets, GameBuild.IconFile(size)));
            // A PNG's header gives its width and height, big-endian, at bytes 16 and 20.
            Assert.Equal(size, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(size, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        }
        // Only presence and content are checked here: Length throws for a missing file.
        Assert.True(new FileInfo(Path.Combine(assets, GameBuild.WindowsIconFile)).Length > 0);
    }
}
