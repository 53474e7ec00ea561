using System.Text.Json.Serialization;
using Platform.Core;

namespace Brimlo.Currency;

/// <summary>Makes the amount a whole number (still a float) by the chosen rounding.</summary>
public class IntegerCurrencyDecorator : CurrencyDecorator
{
    public enum RoundMode
    {
        /// <summary>Nearest whole number; an exact half goes to the even one (2.5 gives 2, 3.5 gives 4).</summary>
        Round = 0,
        /// <summary>Towards zero.</summary>
        Cut = 1,
        /// <summary>Down (floor).</summary>
        ToLower = 2,
        /// <summary>Up (ceiling).</summary>
        ToUpper = 3,
    }

    [JsonInclude, JsonPropertyName("roundMode")]
    private RoundMode _roundMode = RoundMode.Round;

    public IntegerCurrencyDecorator() { }

    public IntegerCurrencyDecorator(RoundMode roundMode) => _roundMode = roundMode;

    [JsonIgnore] public RoundMode Mode => _roundMode;

    /// <summary>A mode outside the four cuts towards zero.</summary>
    public override bool TrySet(float newAmount, out float decoratedAmount)
    {
        decoratedAmount = _roundMode switch
        {
            RoundMode.Round => MathF.Round(newAmount, MidpointRounding.ToEven),
            RoundMode.ToLower => MathF.Floor(newAmount),
            RoundMode.ToUpper => MathF.Ceiling(newAmount),
            _ => MathF.Truncate(newAmount),
        };
        return true;
    }

    protected override void OnInitialized()
    {
        if (!Enum.IsDefined(_roundMode))
            Log.Warning(this, $"Round mode {(int)_roundMode} of currency '{BaseCurrency?.Type}' is none of Round, Cut, ToLower, ToUpper; amounts are cut towards zero.");
    }
}
