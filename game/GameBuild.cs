using System.Reflection;

/// <summary>
/// What the build says of itself: its version (set once, as Version in Directory.Build.props)
/// and the window icon's pictures among the assets.
/// </summary>
public static class GameBuild
{
    /// <summary>The version without its source-control suffix, such as "0.1.0".</summary>
    public static string Version { get; } =
        typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";

    /// <summary>The icon's folder inside the assets.</summary>
    public const string ICONS_FOLDER = "icons";

    /// <summary>The sizes the icon is drawn at, in pixels: window managers and launchers pick the nearest.</summary>
    public static readonly int[] ICON_SIZES = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The icon's picture of one size, relative to the assets folder.</summary>
    public static string IconFile(int size) => Path.Combine(ICONS_FOLDER, $"{GameBoot.FILE_NAME}-{size}.png");

    /// <summary>The icon for Windows, every size in one file, relative to the assets folder.</summary>
    public static string WindowsIconFile => Path.Combine(ICONS_FOLDER, GameBoot.FILE_NAME + ".ico");
}
