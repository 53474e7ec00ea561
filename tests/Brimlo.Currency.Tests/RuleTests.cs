/*
 * Checks the rules that adjust a proposed amount, first alone through TrySet and then chained
 * inside a Currency. A rule returns true with the amount to pass on, or false to refuse the
 * change. The nested Veto and Counting rules make refusals and calls visible. Loading also sends
 * the starting amount through the chain, so the tests allow for that first pass.
 */
using Brimlo.Currency;
using Mode = Brimlo.Currency.IntegerCurrencyDecorator.RoundMode;

namespace Brimlo.Currency.Tests;

public class RuleTests
{
    [Theory]
    [InlineData(Mode.Round, 2.5f, 2f)]      // ties go to the even neighbour
    [InlineData(Mode.Round, 3.5f, 4f)]
    [InlineData(Mode.Round, -2.5f, -2f)]
    [InlineData(Mode.Round, -3.5f, -4f)]
    [InlineData(Mode.Round, 2.51f, 3f)]
    [InlineData(Mode.Cut, 2.7f, 2f)]
    [InlineData(Mode.Cut, -2.7f, -2f)]
    [InlineData(Mode.ToLower, 2.7f, 2f)]
    [InlineData(Mode.ToLower, -2.2f, -3f)]
    [InlineData(Mode.ToUpper, 2.2f, 3f)]
    [InlineData(Mode.ToUpper, -2.7f, -2f)]
    [InlineData((Mode)7, -2.7f, -2f)]       // an unknown mode cuts
    [InlineData((Mode)7, 2.7f, 2f)]
    public void Integer_rule_rounds_by_its_mode(Mode mode, float x, float expected)
    {
        Assert.True(new IntegerCurrencyDecorator(mode).TrySet(x, out float result));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The lower limit is tested first and just one limit is applied. With lower 10 and upper 5,
    /// the amount 7 is below 10 and becomes 10, without then being cut to 5; 20 is not below 10, so
    /// the upper limit makes it 5.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, true, 0f, 500f, 100f)]
    [InlineData(true, 100f, true, 0f, -5f, 0f)]
    [InlineData(true, 100f, true, 0f, 100f, 100f)]
    [InlineData(false, 100f, true, 0f, 500f, 500f)]
    [InlineData(true, 100f, false, 0f, -5f, -5f)]
    [InlineData(false, 100f, false, 0f, -3.4e38f, -3.4e38f)]
    [InlineData(true, 5f, true, 10f, 3f, 10f)]       // a lower limit above the upper one wins below it ...
    [InlineData(true, 5f, true, 10f, 7f, 10f)]
    [InlineData(true, 5f, true, 10f, 20f, 5f)]       // ... and the upper one above it
    public void Clamp_rule_keeps_the_amount_within_its_limits(bool useUp, float up, bool useDown, float down, float x, float expected)
    {
        Assert.True(new ClampCurrencyDecorator(useUp, up, useDown, down).TrySet(x, out float result));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// All chains receive 150.2. Clamping first gives 99.5, which rounds to the even 100 and ends
    /// above the limit; rounding first gives 150, which is clamped to 99.5. In the third chain the
    /// plain rule passes 150.2 on unchanged.
    /// </summary>
    public static TheoryData<CurrencyDecorator[], float> Chains => new()
    {
        { [new ClampCurrencyDecorator(upLimit: 99.5f), new IntegerCurrencyDecorator(Mode.Round)], 100f },
        { [new IntegerCurrencyDecorator(Mode.Round), new ClampCurrencyDecorator(upLimit: 99.5f)], 99.5f },
        { [new CurrencyDecorator(), new IntegerCurrencyDecorator(Mode.ToUpper), new ClampCurrencyDecorator(upLimit: 1000f)], 151f },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_rule_takes_the_previous_ones_output(CurrencyDecorator[] rules, float expected)
    {
        using var wallet = new Wallet();
        var soft = new Currency("Soft", decorators: rules);
        soft.Load();

        soft.Set(150.2f);

        Assert.Equal(expected, soft.Amount);
    }

    private sealed class Veto : CurrencyDecorator
    {
        public override bool TrySet(float newAmount, out float decoratedAmount)
        {
            // The output is changed even when the rule refuses, so a caller that used it after a
            // false result would show up as a wrong amount.
            decoratedAmount = newAmount * 10f;
            return newAmount < 50f;
        }
    }

    [Fact]
    public void A_vetoing_rule_stops_the_change_before_later_rules_events_or_the_store()
    {
        using var wallet = new Wallet();
        var counting = new Counting();
        var soft = new Currency("Soft", defaultAmount: 3f, decorators: [new Veto(), counting]);
        soft.Load();
        var events = Wallet.Record(soft);
        // Loading already runs the rules, so the count is taken here and compared with the one
        // after the refused change.
        int callsAfterLoad = counting.Calls;

        soft.Earn(100f);

        // Loading turned 3 into 30. Earning then proposes 130, which is not below 50, so the
        // amount and the store keep 30 and no warning is logged.
        Assert.Equal(30f, soft.Amount);
        Assert.Equal(callsAfterLoad, counting.Calls);
        Assert.Empty(events);
        Assert.Equal(30f, Platform.Prefs.Prefs.GetFloat("Currency_Soft"));
        Assert.Empty(wallet.World.Log.Warnings);
    }

    private sealed class Counting : CurrencyDecorator
    {
        public int Calls;
        /// <summary>
        /// Exposes the inherited BaseCurrency so that a test can see which currency the rule was
        /// given.
        /// </summary>
        public Currency? Owner => BaseCurrency;

        public override bool TrySet(float newAmount, out float decoratedAmount)
        {
            Calls++;
            return base.TrySet(newAmount, out decoratedAmount);
        }
    }

    [Fact]
    public void Loading_gives_every_rule_its_currency_and_reports_an_unknown_round_mode_once()
    {
        using var wallet = new Wallet();
        var counting = new Counting();
        var soft = new Currency("Soft", defaultAmount: 4.9f, decorators: [counting, new IntegerCurrencyDecorator((Mode)7)]);

        soft.Load();
        soft.Earn(1.9f);

        Assert.Same(soft, counting.Owner);
        // Loading cuts 4.9 to 4, and earning makes 5.9, cut to 5. Without the cut on loading, the
        // result would be 6.
        Assert.Equal(5f, soft.Amount);
        // The rule has run twice by now, on loading and on earning, yet a single warning is
        // expected.
        var warning = Assert.Single(wallet.World.Log.Warnings, w => w.Contains("Round mode"));
        Assert.Equal("[Brimlo.Currency.IntegerCurrencyDecorator] Round mode 7 of currency 'Soft' is none of Round, Cut, ToLower, ToUpper; amounts are cut towards zero.", warning);
    }
}
