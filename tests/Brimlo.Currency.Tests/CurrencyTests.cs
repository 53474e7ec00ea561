/*
 * Checks how a Currency changes its amount, raises events, stores the result and formats itself.
 * Most tests build a loaded currency with Soft, record its events through Wallet.Record and then
 * compare the amount, the events and the value in Prefs. The order under test is rules first, then
 * the new amount, Earned or Spent, Updated, and finally the store.
 */
using Brimlo.Currency;
using Platform.Prefs;

namespace Brimlo.Currency.Tests;

public class CurrencyTests
{
    private const string KEY = "Currency_Soft";

    private static Currency Soft(float start, bool clamp = false)
    {
        // Without arguments the clamp rule limits the amount to 0 through 100, which the clamped
        // rows below rely on. Load has to follow, since the starting amount takes effect there.
        var soft = new Currency("Soft", start, clamp ? [new ClampCurrencyDecorator()] : null);
        soft.Load();
        return soft;
    }

    /// <summary>
    /// Events carry the change that really happened, not the one requested: spending 30 from 20
    /// under the clamp reports 20. Updated gives old minus new, so earning is negative. The check
    /// for a finite number comes after the rules, which is why infinity passes with a clamp, while
    /// 3e38 + 3e38 overflows to infinity and is refused without one.
    /// </summary>
    [Theory]
    [InlineData(20f, "spend", 30f, false, -10f, "Spent(30) Updated(30)", null)]
    [InlineData(20f, "spend", 30f, true, 0f, "Spent(20) Updated(20)", null)]
    [InlineData(20f, "earn", 10f, false, 30f, "Earned(10) Updated(-10)", null)]
    [InlineData(0f, "earn", 500f, true, 100f, "Earned(100) Updated(-100)", null)]
    [InlineData(20f, "set", 5f, false, 5f, "Spent(15) Updated(15)", null)]
    [InlineData(20f, "set", 20f, false, 20f, "", null)]
    [InlineData(100f, "earn", 20f, true, 100f, "", null)]   // already at the limit
    [InlineData(20f, "earn", -5f, false, 20f, "", "Currency 'Soft' log warning: Trying to earn negative amount")]
    [InlineData(20f, "spend", -5f, false, 20f, "", "Currency 'Soft' log warning: Trying to spend negative amount")]
    [InlineData(20f, "earn", float.NaN, false, 20f, "", "Trying to set the amount to NaN; it stays 20")]
    [InlineData(20f, "set", float.PositiveInfinity, true, 100f, "Earned(80) Updated(-80)", null)]  // the clamp makes it finite
    [InlineData(3e38f, "earn", 3e38f, false, 3e38f, "", "Trying to set the amount to Infinity; it stays 3E+38")]
    public void Changes_raise_their_events_in_order_and_are_stored(float start, string op, float value, bool clamp,
        float expected, string expectedEvents, string? warning)
    {
        using var wallet = new Wallet();
        var soft = Soft(start, clamp);
        var events = Wallet.Record(soft);

        switch (op)
        {
            case "earn": soft.Earn(value); break;
            case "spend": soft.Spend(value); break;
            default: soft.Set(value); break;
        }

        Assert.Equal(expected, soft.Amount);
        Assert.Equal(expectedEvents, string.Join(" ", events));
        // Refused and unchanged amounts are expected in the store as well, because loading has
        // already written the starting amount. The NaN fallback makes a missing key fail the
        // comparison.
        Assert.Equal(expected, Prefs.GetFloat(KEY, float.NaN));
        // Some rows spell out the words in front of the message and others leave them out; both
        // end up as the same full log line.
        if (warning is null) Assert.Empty(wallet.World.Log.Warnings);
        else Assert.Equal("[Brimlo.Currency.Currency] " + (warning.StartsWith("Currency") ? warning : "Currency 'Soft' log warning: " + warning),
            Assert.Single(wallet.World.Log.Warnings));
    }

    /// <summary>
    /// The tolerance grows with the amounts: at 1000 it is 0.001, so a step of 0.0005 is ignored
    /// and one of 0.002 counts. Near zero the fixed part takes over, about 8 × 1.4e-45 = 1.1e-44,
    /// which lies between the two smallest steps tried.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000.0005f, false)]    // within a millionth of the larger amount
    [InlineData(1000f, 1000.002f, true)]
    [InlineData(-1000f, -1000.0005f, false)]
    [InlineData(0f, 1e-44f, false)]           // near zero: within eight of the smallest float
    [InlineData(0f, 1.3e-44f, true)]
    [InlineData(0f, 1e-30f, true)]
    public void An_amount_within_the_tolerance_counts_as_unchanged(float start, float proposed, bool changes)
    {
        using var wallet = new Wallet();
        var soft = Soft(start);
        var events = Wallet.Record(soft);

        soft.Set(proposed);

        Assert.Equal(changes ? proposed : start, soft.Amount);
        // A real change raises two events, Earned or Spent and then Updated.
        Assert.Equal(changes ? 2 : 0, events.Count);
    }

    [Fact]
    public void Subscribers_see_the_new_amount_before_it_is_stored_and_a_failing_one_stops_nothing()
    {
        using var wallet = new Wallet();
        var soft = Soft(20f);
        var seen = new List<(float Amount, float Stored)>();
        // The failing handler is subscribed first, so the later ones get their call only if its
        // exception is caught separately.
        soft.Earned += _ => throw new InvalidOperationException("broken counter");
        soft.Earned += _ => seen.Add((soft.Amount, Prefs.GetFloat(KEY)));
        soft.Updated += _ => seen.Add((soft.Amount, Prefs.GetFloat(KEY)));

        soft.Earn(5f);

        // Both handlers see 25 as the amount while the store still holds 20.
        Assert.Equal(new[] { (25f, 20f), (25f, 20f) }, seen);
        Assert.Equal(25f, Prefs.GetFloat(KEY));
        Assert.Contains("[Brimlo.Currency.Currency] A Earned handler of currency 'Soft' failed", Assert.Single(wallet.World.Log.Errors));
    }

    /// <summary>
    /// A negative price raises the remainder, 20 + 5 = 25, and so passes. A balance already below
    /// zero fails even at price 0.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, true)]
    [InlineData(20f, 20.5f, false)]
    [InlineData(20f, -5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(-3f, 0f, false)]
    public void IsEnough_when_the_amount_would_not_go_below_zero(float amount, float price, bool enough)
    {
        using var wallet = new Wallet();
        Assert.Equal(enough, Soft(amount).IsEnough(price));
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.1f, "0.1")]
    public void ToString_is_the_amount_with_seven_digits_and_a_point(float amount, string text)
    {
        using var wallet = new Wallet();
        var culture = Thread.CurrentThread.CurrentCulture;
        // German writes a decimal comma, so the expected point shows that the text does not follow
        // the thread's culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, Soft(amount).ToString());
        }
        finally
        {
            // The thread may go on to run other tests, so its culture is restored even when the
            // assertion fails.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_run_time_copy_has_its_own_rules_and_no_subscribers()
    {
        using var wallet = new Wallet();
        var asset = new Currency("Soft", 5f, [new ClampCurrencyDecorator(upLimit: 10f)]);
        int raised = 0;
        asset.Updated += _ => raised++;

        var copy = Platform.Assets.AssetStore.Instantiate(asset);
        copy.Load();
        copy.Earn(50f);

        Assert.Equal(0, raised);
        // The copy starts from 5 and its own clamp stops 55 at 10, so the rules are carried over
        // as separate objects.
        Assert.Equal(10f, copy.Amount);
        Assert.NotSame(asset.Decorators[0], copy.Decorators[0]);
    }
}
