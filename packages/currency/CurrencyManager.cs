using Platform.Core;

namespace Brimlo.Currency;

/// <summary>
/// The scene's registry of currencies: loads every configured currency when it is created and
/// hands them out by type. Set <see cref="CurrenciesObjects"/> before adding the component.
/// Other components get the manager from the injection container.
/// </summary>
public class CurrencyManager : Component
{
    // The first manager made in the engine; a destroyed one reads as absent, so the next scene's manager takes over.
    private static readonly EngineLocal<CurrencyManager> s_instance = new();

    private bool _dontDestroyOnLoad;
    private Currency[] _currenciesObjects = Array.Empty<Currency>();
    private readonly OrderedDictionary<string, Currency> _currencies = new(StringComparer.Ordinal);

    /// <summary>Keep the manager's object when scenes change.</summary>
    public bool IsDontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set => _dontDestroyOnLoad = value;
    }

    /// <summary>The configured currencies, in registration order; read when the component is created.</summary>
    public Currency[] CurrenciesObjects
    {
        get => _currenciesObjects;
        set => _currenciesObjects = value ?? Array.Empty<Currency>();
    }

    protected override void Awake()
    {
        if (s_instance.Value != null)
        {
            Log.Warning(this, "Instance already exist! This one will be destroyed");
            EngineObject.Destroy(this);
            return;
        }
        s_instance.Value = this;
        if (_dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(this);

        if (_currenciesObjects.Length == 0)
        {
            Log.Error(this, "No one currency is defined");
            return;
        }
        for (int i = 0; i < _currenciesObjects.Length; i++)
        {
            var currency = _currenciesObjects[i];
            if (currency is null)
            {
                Log.Warning(this, $"Currency {i} of the list is missing; skipped.");
                continue;
            }
            if (string.IsNullOrEmpty(currency.Type))
            {
                Log.Warning(this, "Currency type is defined as Empty It's not allowed. Are you forget change it?");
                continue;
            }
            if (_currencies.ContainsKey(currency.Type))
            {
                Log.Warning(this, $"Multiply instances of '{currency.Type}'. Just pass this one");
                continue;
            }
            currency.Load();
            _currencies.Add(currency.Type, currency);
        }
    }

    /// <summary>The registered currency of that type, or null after an error line.</summary>
    public Currency? GetCurrency(string type)
    {
        if (type is not null && _currencies.TryGetValue(type, out var currency)) return currency;
        Log.Error(this, $"Currency of type '{type}' not found.");
        return null;
    }

    /// <summary>Every registered currency in registration order (a new array).</summary>
    public Currency[] GetAvailableCurrencies() => _currencies.Values.ToArray();
}
