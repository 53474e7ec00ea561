using System.Globalization;
using System.Text.Json.Serialization;
using Platform.Assets;
using Platform.Core;
using Platform.Prefs;

namespace Brimlo.Currency;

/// <summary>
/// One kind of money: its live amount, the rules every new amount goes through, and events for
/// every accepted change. One shared instance per kind; the amount is kept in the preferences
/// under "Currency_" + type and written after every accepted change.
/// </summary>
public class Currency : Asset
{
    public const string PREFIX = "Currency_";

    [JsonInclude, JsonPropertyName("type")]
    private string? _type = "";

    [JsonInclude, JsonPropertyName("defaultAmount")]
    private float _defaultAmount;

    [JsonInclude, JsonPropertyName("decorators")]
    private CurrencyDecorator[]? _decorators = Array.Empty<CurrencyDecorator>();

    [JsonInclude, JsonPropertyName("isEnablePrefsStore")]
    private bool _isEnablePrefsStore = true;

    private float _currentAmount;

    /// <summary>An accepted change lowered the amount; the argument is by how much (positive).</summary>
    public event Action<float>? Spent;

    /// <summary>An accepted change raised the amount; the argument is by how much (positive).</summary>
    public event Action<float>? Earned;

    /// <summary>After every accepted change, with old minus new amount (negative when it rose).</summary>
    public event Action<float>? Updated;

    public Currency() { }

    public Currency(string type, float defaultAmount = 0f, IEnumerable<CurrencyDecorator>? decorators = null,
        bool isEnablePrefsStore = true)
    {
        _type = type;
        _defaultAmount = defaultAmount;
        _decorators = decorators?.ToArray() ?? Array.Empty<CurrencyDecorator>();
        _isEnablePrefsStore = isEnablePrefsStore;
    }

    [JsonIgnore] public string Type => _type ?? "";
    [JsonIgnore] public float Amount => _currentAmount;
    [JsonIgnore] public float DefaultAmount => _defaultAmount;
    [JsonIgnore] public bool IsEnablePrefsStore => _isEnablePrefsStore;

    /// <summary>The rules, in the order they apply (a new array).</summary>
    [JsonIgnore] public CurrencyDecorator[] Decorators => (_decorators ?? Array.Empty<CurrencyDecorator>()).ToArray();

    /// <summary>The preferences key of the amount.</summary>
    [JsonIgnore] public string PrefsKey => PREFIX + Type;

    public void Earn(float amount)
    {
        if (amount < 0f)
        {
            Warn("Trying to earn negative amount");
            return;
        }
        Change(amount);
    }

    /// <summary>Takes the amount off without asking whether there is enough; callers ask <see cref="IsEnough"/> first.</summary>
    public void Spend(float amount)
    {
        if (amount < 0f)
        {
            Warn("Trying to spend negative amount");
            return;
        }
        Change(-amount);
    }

    public void Set(float newAmount) => SetAmount(newAmount);

    public bool IsEnough(float amount) => _currentAmount - amount >= 0f;

    /// <summary>Gives the rules their currency, then takes the stored (or default) amount through them. The manager calls it once.</summary>
    public void Load()
    {
        foreach (var rule in _decorators ?? Array.Empty<CurrencyDecorator>()) rule.Initialize(this);
        float loaded = LoadAmount(out bool fromStore);
        SetAmount(loaded);
        if (fromStore && !Approximately(loaded, _currentAmount))
            Warn($"Stored amount {Format(loaded)} under '{PrefsKey}' is outside the currency's rules; the amount is {Format(_currentAmount)}");
    }

    public override string ToString() => Format(_currentAmount);

    public override string? Validate()
    {
        if (_decorators is not null)
            for (int i = 0; i < _decorators.Length; i++)
                if (_decorators[i] is null) return $"field decorators[{i}] is null";
        return null;
    }

    /// <summary>A copy with its own rules and no subscribers; the live amount is copied as it is.</summary>
    public override Asset Clone()
    {
        var copy = (Currency)base.Clone();
        copy._decorators = _decorators?.Select(d => d.Clone()).ToArray();
        copy.Spent = null;
        copy.Earned = null;
        copy.Updated = null;
        return copy;
    }

    private void Change(float delta) => SetAmount(_currentAmount + delta);

    private void SetAmount(float proposed)
    {
        float decorated = proposed;
        foreach (var rule in _decorators ?? Array.Empty<CurrencyDecorator>())
            if (!rule.TrySet(decorated, out decorated)) return;

        // An infinite or NaN amount would spoil every later sum and could never be stored.
        if (!float.IsFinite(decorated))
        {
            Warn($"Trying to set the amount to {Format(decorated)}; it stays {Format(_currentAmount)}");
            return;
        }
        if (Approximately(decorated, _currentAmount)) return;

        float previous = _currentAmount;
        _currentAmount = decorated;
        if (previous > decorated) Raise(Spent, previous - decorated, nameof(Spent));
        else if (decorated > previous) Raise(Earned, decorated - previous, nameof(Earned));
        Raise(Updated, previous - decorated, nameof(Updated));
        SaveAmount(_currentAmount);
    }

    /// <summary>The same test as the engine's float comparison: relative 1e-6, or a few of the smallest floats near zero.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Each subscriber on its own, so one that fails neither stops the others nor keeps the amount from being stored.</summary>
    private void Raise(Action<float>? handlers, float value, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<float>)handler)(value);
            }
            catch (Exception e)
            {
                Log.Error(this, $"A {name} handler of currency '{Type}' failed: {e}");
            }
        }
    }

    private void Warn(string message) => Log.Warning(this, $"Currency '{Type}' log warning: {message}");

    /// <summary>
    /// The stored amount, or the default when storing is off or nothing is stored. A value of the
    /// wrong kind is read if it is a number (an integer, or text holding one); anything else gives
    /// the default. Either way one warning says what was found.
    /// </summary>
    private float LoadAmount(out bool fromStore)
    {
        fromStore = false;
        string key = PrefsKey;
        if (!_isEnablePrefsStore || !Prefs.HasKey(key)) return _defaultAmount;

        float stored = Prefs.GetFloat(key, float.NaN);
        if (!float.IsNaN(stored))
        {
            fromStore = true;
            return stored;
        }
        if (Prefs.GetInt(key, int.MinValue) == Prefs.GetInt(key, int.MaxValue))
        {
            int whole = Prefs.GetInt(key);
            Warn($"'{key}' holds the integer {whole}, not a float; reading it as {whole}");
            fromStore = true;
            return whole;
        }
        if (Prefs.GetString(key, "a") == Prefs.GetString(key, "b"))
        {
            string text = Prefs.GetString(key);
            if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && float.IsFinite(parsed))
            {
                Warn($"'{key}' holds the text \"{text}\", not a float; reading it as {Format(parsed)}");
                fromStore = true;
                return parsed;
            }
            Warn($"'{key}' holds the text \"{text}\", which is no amount; starting from the default {Format(_defaultAmount)}");
            return _defaultAmount;
        }
        Warn($"'{key}' holds no number; starting from the default {Format(_defaultAmount)}");
        return _defaultAmount;
    }

    private void SaveAmount(float amount)
    {
        if (_isEnablePrefsStore) Prefs.SetFloat(PrefsKey, amount);
    }

    private static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
