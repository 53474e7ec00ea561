/*
 * Checks how a currency's amount gets in and out of the preferences. The first test writes a raw
 * JSON value, loads one currency over it and compares the amount, the events, the key left behind
 * and the warning. The second goes through a manager: the currencies load when it is added, the
 * engine saves as it quits, and new objects over the same folder show which amounts came back.
 * Wallet supplies the engine, the data folder and the event recorder.
 */
using Brimlo.Currency;
using Platform.Prefs;

namespace Brimlo.Currency.Tests;

public class StorageTests
{
    private const string KEY = "Currency_Soft";

    /// <summary>
    /// Updated carries the old amount minus the new one, so its sign is opposite to the change:
    /// loading -20 over 0 raises Spent(20) and Updated(20), loading 30 raises Earned(30) and
    /// Updated(-30).
    /// </summary>
    [Theory]
    // stored JSON value, default, clamp 0..100, storing on | amount, stored after (null: no key), events, warning
    [InlineData(null, 0f, false, true, 0f, null, "", null)]
    [InlineData(null, 50f, false, true, 50f, 50f, "Earned(50) Updated(-50)", null)]        // a first start creates the key
    [InlineData("30.0", 50f, false, true, 30f, 30f, "Earned(30) Updated(-30)", null)]
    [InlineData("-20.0", 0f, false, true, -20f, -20f, "Spent(20) Updated(20)", null)]
    [InlineData("150.0", 0f, true, true, 100f, 100f, "Earned(100) Updated(-100)",
        "Stored amount 150 under 'Currency_Soft' is outside the currency's rules; the amount is 100")]
    [InlineData("40", 0f, false, true, 40f, 40f, "Earned(40) Updated(-40)",
        "'Currency_Soft' holds the integer 40, not a float; reading it as 40")]
    [InlineData("\" 12.5\"", 0f, false, true, 12.5f, 12.5f, "Earned(12.5) Updated(-12.5)",
        "'Currency_Soft' holds the text \" 12.5\", not a float; reading it as 12.5")]
    [InlineData("\"lots\"", 7f, false, true, 7f, 7f, "Earned(7) Updated(-7)",
        "'Currency_Soft' holds the text \"lots\", which is no amount; starting from the default 7")]
    [InlineData("true", 7f, false, true, 7f, 7f, "Earned(7) Updated(-7)",
        "'Currency_Soft' holds no number; starting from the default 7")]
    [InlineData("30.0", 50f, false, false, 50f, 30f, "Earned(50) Updated(-50)", null)]       // storing off: the key is left alone
    [InlineData(null, 50f, false, false, 50f, null, "Earned(50) Updated(-50)", null)]       // ... and never created
    public void Loading_reads_the_stored_amount_through_the_rules(string? storedJson, float defaultAmount, bool clamp, bool store,
        float amount, float? storedAfter, string expectedEvents, string? warning)
    {
        using var wallet = new Wallet();
        if (storedJson is not null) wallet.WritePrefs($"\"{KEY}\": {storedJson}");
        var soft = new Currency("Soft", defaultAmount, clamp ? [new ClampCurrencyDecorator()] : null, store);
        // Recording has to start before Load, because loading itself raises the events compared
        // below.
        var events = Wallet.Record(soft);

        soft.Load();

        Assert.Equal(amount, soft.Amount);
        Assert.Equal(expectedEvents, string.Join(" ", events));
        // The NaN fallback equals no expected amount, so a key that yields no float fails the
        // comparison instead of passing by its default.
        if (storedAfter is null) Assert.False(Prefs.HasKey(KEY));
        else Assert.Equal(storedAfter.Value, Prefs.GetFloat(KEY, float.NaN));
        var own = wallet.WarningsOf<Currency>().ToList();
        if (warning is null) Assert.Empty(own);
        else Assert.Equal("[Brimlo.Currency.Currency] Currency 'Soft' log warning: " + warning, Assert.Single(own));
        Assert.Empty(wallet.World.Log.Errors);
    }

    [Fact]
    public void Amounts_survive_a_relaunch_and_an_unstored_currency_starts_over()
    {
        using var wallet = new Wallet();
        // Without an upper limit the clamp lets 120 through; 120 - 19.6 leaves 100.4, which the
        // integer decorator brings to 100.
        var soft = new Currency("Soft", 0f, [new ClampCurrencyDecorator(useUpLimit: false), new IntegerCurrencyDecorator()]);
        var session = new Currency("Session", 5f, isEnablePrefsStore: false);
        Wallet.Manager(soft, session);
        soft.Earn(120f);
        soft.Spend(19.6f);
        session.Earn(10f);

        // The shutdown writes the file, so its text can be read only after this call.
        wallet.Relaunch();
        Assert.Contains("\"Currency_Soft\": 100.0", File.ReadAllText(wallet.PrefsFile));
        // New objects with the same names start without the earlier amounts, so a 100 can only
        // come from the file.
        var softAgain = new Currency("Soft", 0f, [new ClampCurrencyDecorator(useUpLimit: false), new IntegerCurrencyDecorator()]);
        var sessionAgain = new Currency("Session", 5f, isEnablePrefsStore: false);
        var events = Wallet.Record(softAgain);
        Wallet.Manager(softAgain, sessionAgain);

        Assert.Equal(100f, softAgain.Amount);
        Assert.Equal("Earned(100) Updated(-100)", string.Join(" ", events));
        Assert.Equal(5f, sessionAgain.Amount);
        Assert.False(Prefs.HasKey("Currency_Session"));
        Assert.Empty(wallet.World.Log.Warnings);
    }
}
