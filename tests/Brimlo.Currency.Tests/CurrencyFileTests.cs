/*
 * Checks how currency JSON files become Currency objects and what happens to files that cannot be
 * read. The nested Folder writes files into a temporary assets directory and points App.AssetsPath
 * at it, after which AssetStore.LoadAll reads them. That path is shared static state, so Folder
 * puts the old value back when disposed.
 */
using Brimlo.Currency;
using Platform.Assets;
using Platform.Core;

namespace Brimlo.Currency.Tests;

public class CurrencyFileTests
{
    /// <summary>
    /// Rules run in file order: 25 + 70.5 = 95.5 is clamped to 40, and -3.5 is rounded up to -3
    /// because the lower limit is off. An entry without a rule name becomes the plain
    /// CurrencyDecorator, and a missing defaultAmount gives 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Soft", "defaultAmount": 25, "decorators": [ { "rule": "clamp", "upLimit": 40, "useDownLimit": false }, { "rule": "integer", "roundMode": "ToUpper" } ] }""",
        "ClampCurrencyDecorator IntegerCurrencyDecorator", 25f, 40f, -3f)]
    [InlineData("""{ "type": "Soft", "decorators": [ { "rule": "integer", "roundMode": 2 }, { } ] }""",
        "IntegerCurrencyDecorator CurrencyDecorator", 0f, 70f, -4f)]
    [InlineData("""{ "type": "Soft", "isEnablePrefsStore": false }""", "", 0f, 70.5f, -3.5f)]
    public void A_currency_file_gives_its_type_amounts_and_rules(string json, string rules, float amount, float afterEarn, float afterSet)
    {
        using var wallet = new Wallet();
        using var folder = new Folder(wallet, ("soft.json", json));

        var soft = Assert.Single(AssetStore.LoadAll<Currency>("currencies"));
        soft.Load();
        Assert.Equal(("soft", "Soft", rules, amount), (soft.Name, soft.Type, string.Join(" ", soft.Decorators.Select(d => d.GetType().Name)), soft.Amount));
        soft.Earn(70.5f);
        Assert.Equal(afterEarn, soft.Amount);
        soft.Set(-3.5f);
        Assert.Equal(afterSet, soft.Amount);
        Assert.Empty(wallet.World.Log.Errors);
    }

    /// <summary>
    /// In the second row the rule name is known but comes after another property, which is enough
    /// to reject the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Soft", "decorators": [ { "rule": "double" } ] }""", "decorators")]
    [InlineData("""{ "type": "Soft", "decorators": [ { "upLimit": 5, "rule": "clamp" } ] }""", "decorators")]
    [InlineData("""{ "type": "Soft", "decorators": [ null ] }""", "field decorators[0] is null")]
    [InlineData("""{ "type": "Soft", "defaultAmount": "many" }""", "defaultAmount")]
    public void A_malformed_file_is_left_out_with_one_error_naming_it(string json, string mentions)
    {
        using var wallet = new Wallet();
        // The valid second file shows that a bad one does not stop the rest from loading.
        using var folder = new Folder(wallet, ("soft.json", json), ("hard.json", """{ "type": "Hard" }"""));

        var loaded = AssetStore.LoadAll<Currency>("currencies");

        Assert.Equal("Hard", Assert.Single(loaded).Type);
        var error = Assert.Single(wallet.World.Log.Errors);
        Assert.Contains("soft.json", error);
        Assert.Contains(mentions, error);
    }

    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// This initializer runs before the constructor body, so it captures the path before it is
        /// replaced.
        /// </summary>
        private readonly string _previous = App.AssetsPath;

        public Folder(Wallet wallet, params (string Name, string Text)[] files)
        {
            // The directory lies inside the wallet's data directory, so the wallet must be created
            // first; using then disposes the two in reverse order.
            App.AssetsPath = Path.Combine(wallet.World.DataDir, "assets");
            string dir = Path.Combine(App.AssetsPath, "currencies");
            Directory.CreateDirectory(dir);
            foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
        }

        public void Dispose() => App.AssetsPath = _previous;
    }
}
