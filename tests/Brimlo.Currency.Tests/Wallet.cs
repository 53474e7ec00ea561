using System.Globalization;
using Brimlo.Currency;
using Platform.Core;
using Platform.Prefs;
using TestSupport;

namespace Brimlo.Currency.Tests;

/// <summary>A test engine over a private data folder, with helpers to watch a currency and relaunch.</summary>
public sealed class Wallet : IDisposable
{
    public Wallet() => World = new TestWorld();

    public TestWorld World { get; }

    public string PrefsFile => Path.Combine(World.DataDir, PreferencesStore.FILE_NAME);

    /// <summary>Writes the preferences file by hand and reads it in, as a launch over that file would.</summary>
    public void WritePrefs(string jsonBody)
    {
        File.WriteAllText(PrefsFile, "{ " + jsonBody + " }");
        Prefs.Open(World.DataDir);
    }

    /// <summary>A manager configured with <paramref name="currencies"/>, as the scene adds it.</summary>
    public static CurrencyManager Manager(params Currency[] currencies)
    {
        var manager = new CurrencyManager { CurrenciesObjects = currencies };
        new Entity("Currencies").AddComponent(manager);
        return manager;
    }

    /// <summary>Quits the engine (which saves the preferences) and starts a fresh one over the same folder.</summary>
    public void Relaunch()
    {
        World.Engine.Shutdown();
        EngineSystems.InstallAll(new Engine());
    }

    /// <summary>Every event of the currency, as "Spent(30)", in the order raised.</summary>
    public static List<string> Record(Currency currency)
    {
        var events = new List<string>();
        currency.Spent += v => events.Add($"Spent({F(v)})");
        currency.Earned += v => events.Add($"Earned({F(v)})");
        currency.Updated += v => events.Add($"Updated({F(v)})");
        return events;
    }

    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public IEnumerable<string> WarningsOf<T>() =>
        World.Log.Warnings.Where(m => m.StartsWith($"[{typeof(T).FullName}] ", StringComparison.Ordinal));

    public void Dispose()
    {
        if (App.IsPlaying) Engine.Current.Shutdown();
        World.Dispose();
    }
}
