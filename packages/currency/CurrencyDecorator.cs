using System.Text.Json.Serialization;

namespace Brimlo.Currency;

/// <summary>
/// A rule every new amount of a currency goes through. The plain rule passes the amount on;
/// subclasses change it or veto the change. In a currency file a rule names its kind first:
/// <c>{ "rule": "clamp", ... }</c> or <c>{ "rule": "integer", ... }</c>.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "rule")]
[JsonDerivedType(typeof(CurrencyDecorator), "pass")]
[JsonDerivedType(typeof(ClampCurrencyDecorator), "clamp")]
[JsonDerivedType(typeof(IntegerCurrencyDecorator), "integer")]
public class CurrencyDecorator
{
    private Currency? _baseCurrency;

    /// <summary>The currency that owns the rule; set when the currency loads.</summary>
    [JsonIgnore]
    protected Currency? BaseCurrency => _baseCurrency;

    public void Initialize(Currency currency)
    {
        _baseCurrency = currency;
        OnInitialized();
    }

    /// <summary>
    /// Gives the amount that should be stored instead of <paramref name="newAmount"/>; false
    /// refuses the whole change.
    /// </summary>
    public virtual bool TrySet(float newAmount, out float decoratedAmount)
    {
        decoratedAmount = newAmount;
        return true;
    }

    /// <summary>A copy for a run-time copy of the currency (rules hold a back-reference, so each currency needs its own).</summary>
    public virtual CurrencyDecorator Clone()
    {
        var copy = (CurrencyDecorator)MemberwiseClone();
        copy._baseCurrency = null;
        return copy;
    }

    /// <summary>Runs when the owning currency loads; the place to report a badly authored rule.</summary>
    protected virtual void OnInitialized() { }
}
