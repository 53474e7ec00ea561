/*
 * Checks where SocialSdk gets its app id: from a settings file under the assets path, or from the
 * built-in default when that file is missing or unusable. Each case points the shared
 * App.AssetsPath at its own data folder, writes the file if there is one, initialises, and steps
 * one frame for the completion callback before activating.
 */
using Platform.Core;
using Platform.Services;
using TestSupport;

namespace Platform.Tests;

public class SocialSdkTests
{
    [Theory]
    [InlineData("""{ "appId": "1000200030004", "clientToken": "abc123secret" }""", "1000200030004", 0)]
    [InlineData(null, SocialSettings.DEFAULT_APP_ID, 1)]
    [InlineData("""{ "appId": "1000200030004", """, SocialSettings.DEFAULT_APP_ID, 1)]
    [InlineData("""{ "appId": "my-game", "clientToken": "abc123secret" }""", SocialSettings.DEFAULT_APP_ID, 1)]
    [InlineData("""{ "appId": "1000200030004", "clientToken": "" }""", SocialSettings.DEFAULT_APP_ID, 1)]
    public void The_ids_come_from_the_settings_file_or_after_one_line_from_the_built_in_app_id(string? file, string appId, int problems)
    {
        using var world = new TestWorld();
        var previous = App.AssetsPath;
        App.AssetsPath = Path.Combine(world.DataDir, "assets");
        try
        {
            if (file is not null)
            {
                Directory.CreateDirectory(Path.Combine(App.AssetsPath, "settings"));
                File.WriteAllText(Path.Combine(App.AssetsPath, SocialSettings.FILE), file);
            }
            var sdk = SocialSdk.Instance;
            bool completed = false;
            sdk.Initialize(() => completed = true);
            // Completion must not arrive inside Initialize; callers can count on it coming in a
            // later frame.
            Assert.False(completed);
            world.Frame();
            sdk.ActivateApp();

            Assert.True(completed && sdk.IsInitialized);
            Assert.Equal(appId, sdk.Settings!.AppId);
            // Warnings and errors are added up, so the test fixes the number of complaints and not
            // their severity.
            Assert.Equal(problems, world.Log.Warnings.Count() + world.Log.Errors.Count());
            Assert.Contains(world.Log.Lines, l => l.Message == $"[Platform.Services.SocialSdk] App activated (app {appId})");
            // The token is a secret: never logged, and never built in.
            Assert.DoesNotContain(world.Log.Lines, l => l.Message.Contains("abc123secret"));
            if (file is null) Assert.Equal("", sdk.Settings.ClientToken);
        }
        finally
        {
            // The path is static and would leak into other tests if an assertion failed before it
            // was put back.
            App.AssetsPath = previous;
        }
    }
}
