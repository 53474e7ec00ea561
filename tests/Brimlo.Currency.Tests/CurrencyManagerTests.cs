/*
 * Checks which currencies a CurrencyManager registers, how it looks them up and how it handles a
 * second manager. Wallet supplies the world and its log, and Wallet.Manager creates a manager from
 * the given currencies. Log texts are compared in full, so rewording a message breaks these tests.
 */
using Brimlo.Currency;
using Platform.Core;

namespace Brimlo.Currency.Tests;

public class CurrencyManagerTests
{
    private const string PREFIX = "[Brimlo.Currency.CurrencyManager] ";

    [Fact]
    public void Registers_currencies_in_order_and_passes_over_empty_and_repeated_types()
    {
        using var wallet = new Wallet();
        var soft = new Currency("Soft", 10f);
        var unnamed = new Currency("", 3f);
        var second = new Currency("Soft", 9f);
        var hard = new Currency("Hard", 2f);

        var manager = Wallet.Manager(soft, unnamed, second, hard);

        Assert.Equal(new[] { soft, hard }, manager.GetAvailableCurrencies());
        // Two calls return different collection objects, so callers do not share one list.
        Assert.NotSame(manager.GetAvailableCurrencies(), manager.GetAvailableCurrencies());
        Assert.Same(soft, manager.GetCurrency("Soft"));
        // The amount is 0 until a currency is loaded. The different defaults therefore show that
        // the unnamed and the repeated currency were passed over without being loaded.
        Assert.Equal((10f, 0f, 0f, 2f), (soft.Amount, unnamed.Amount, second.Amount, hard.Amount));
        Assert.Equal(new[]
        {
            PREFIX + "Currency type is defined as Empty It's not allowed. Are you forget change it?",
            PREFIX + "Multiply instances of 'Soft'. Just pass this one",
        }, wallet.World.Log.Warnings);
        Assert.Empty(wallet.World.Log.Errors);
    }

    [Theory]
    [InlineData("Gems")]
    [InlineData("soft")]   // types are exact
    [InlineData("")]
    public void An_unknown_type_is_an_error_and_null(string type)
    {
        using var wallet = new Wallet();
        var manager = Wallet.Manager(new Currency("Soft"));

        // A failed lookup does not throw, so callers have to be ready for null.
        Assert.Null(manager.GetCurrency(type));
        Assert.Equal(PREFIX + $"Currency of type '{type}' not found.", Assert.Single(wallet.World.Log.Errors));
    }

    [Fact]
    public void A_manager_without_currencies_reports_it_and_hands_out_nothing()
    {
        using var wallet = new Wallet();
        var manager = Wallet.Manager();

        Assert.Empty(manager.GetAvailableCurrencies());
        Assert.Equal(PREFIX + "No one currency is defined", Assert.Single(wallet.World.Log.Errors));
    }

    [Fact]
    public void A_second_manager_removes_itself_until_the_first_is_gone()
    {
        using var wallet = new Wallet();
        var first = Wallet.Manager(new Currency("Soft"));
        var late = new Currency("Soft", 8f);
        var second = Wallet.Manager(late);
        wallet.World.Frame();

        // The == operator is used on purpose, since Assert.Null looks at the bare reference and
        // would bypass an operator by which a destroyed engine object equals null.
        Assert.True(second == null);
        Assert.Equal(0f, late.Amount);
        Assert.Equal(PREFIX + "Instance already exist! This one will be destroyed", Assert.Single(wallet.World.Log.Warnings));

        EngineObject.Destroy(first.Entity);
        // This frame lets the removal of the first manager finish before a successor is created.
        wallet.World.Frame();
        var next = new Currency("Soft", 8f);
        var third = Wallet.Manager(next);
        wallet.World.Frame();

        Assert.True(third != null);
        Assert.Equal(8f, next.Amount);
        // The count is still one, so the third manager started without a warning of its own.
        Assert.Single(wallet.World.Log.Warnings);
    }
}
