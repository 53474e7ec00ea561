using System.Text.Json.Serialization;

namespace Brimlo.Currency;

/// <summary>Keeps the amount between a lower and an upper limit, each of which can be switched off.</summary>
public class ClampCurrencyDecorator : CurrencyDecorator
{
    [JsonInclude, JsonPropertyName("useUpLimit")]
    private bool _useUpLimit = true;

    [JsonInclude, JsonPropertyName("upLimit")]
    private float _upLimit = 100f;

    [JsonInclude, JsonPropertyName("useDownLimit")]
    private bool _useDownLimit = true;

    [JsonInclude, JsonPropertyName("downLimit")]
    private float _downLimit;

    public ClampCurrencyDecorator() { }

    public ClampCurrencyDecorator(bool useUpLimit = true, float upLimit = 100f, bool useDownLimit = true, float downLimit = 0f)
    {
        _useUpLimit = useUpLimit;
        _upLimit = upLimit;
        _useDownLimit = useDownLimit;
        _downLimit = downLimit;
    }

    [JsonIgnore] public bool UseUpLimit => _useUpLimit;
    [JsonIgnore] public float UpLimit => _upLimit;
    [JsonIgnore] public bool UseDownLimit => _useDownLimit;
    [JsonIgnore] public float DownLimit => _downLimit;

    /// <summary>The lower limit is tested first, so a lower limit above the upper one wins for amounts below it.</summary>
    public override bool TrySet(float newAmount, out float decoratedAmount)
    {
        float lower = _useDownLimit ? _downLimit : float.MinValue;
        float upper = _useUpLimit ? _upLimit : float.MaxValue;
        decoratedAmount = newAmount < lower ? lower : newAmount > upper ? upper : newAmount;
        return true;
    }
}
