using Platform.Core;

namespace Platform.Prefs;

/// <summary>The running engine's preferences (see <see cref="PreferencesStore"/>).</summary>
public static class Prefs
{
    private static PreferencesStore? s_withoutEngine;

    /// <summary>
    /// The current engine's store, over <see cref="App.DataPath"/> unless opened elsewhere. Before
    /// any engine exists a process-wide store writes every change at once.
    /// </summary>
    public static PreferencesStore Store =>
        Engine.CurrentOrNull is { } engine
            ? engine.GetSystem<PreferencesStore>()
            : s_withoutEngine ??= new PreferencesStore(saveOnEveryChange: true);

    /// <summary>Loads DIR/preferences.json for the current engine.</summary>
    public static void Open(string directory) => Store.Open(directory);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes now if anything changed.</summary>
    public static void Save() => Store.Save();
}
