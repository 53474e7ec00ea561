using System.Globalization;
using System.Numerics;
using Brimlo.Currency;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// A coin counter: the amount as a whole number, which grows, counts from the number shown to the
/// new amount and shrinks back on every change. The store's and (through <see cref="UICoinCounter"/>)
/// the HUD's.
/// </summary>
public class UICurrencyUpdater : Component
{
    private Text? _currencyText;
    private string _currencyId = CurrencyController.SOFT;
    private float _updatingDuration = 0.5f;
    private float _scaleChangeDuration = 0.1f;
    private float _scaleUp = 1.5f;
    private string _prefix = "";
    private RectTransform? _popTarget;

    [Inject] private CurrencyManager? _currencyManager;

    private Currency? _currency;
    private Vector2 _startScale = Vector2.One;
    private float _shown;

    public Text? CurrencyText { get => _currencyText; set => _currencyText = value; }
    public string CurrencyId { get => _currencyId; set => _currencyId = value; }
    public float UpdatingDuration { get => _updatingDuration; set => _updatingDuration = value; }
    public float ScaleChangeDuration { get => _scaleChangeDuration; set => _scaleChangeDuration = value; }
    public float ScaleUp { get => _scaleUp; set => _scaleUp = value; }

    /// <summary>Written before the number (a coin sprite tag); the number after it is what counts.</summary>
    public string Prefix { get => _prefix; set => _prefix = value; }

    /// <summary>What grows and shrinks on a change (a pill); the label when unset.</summary>
    public RectTransform? PopTarget { get => _popTarget; set => _popTarget = value; }

    /// <summary>Counts on real time (over a stopped game, as in the store); false for game time.</summary>
    public bool OnRealTime { get; set; } = true;

    /// <summary>The number the label shows now (mid-count while animating).</summary>
    public float Shown => _shown;

    protected override void Start()
    {
        _currencyText ??= GetComponentInChildren<Text>();
        if (_currencyText is null) Log.Error(this, $"{Name} has no label to show the coins on.");
        _popTarget ??= _currencyText?.RectTransform;
        _currency = _currencyManager?.GetCurrency(_currencyId);
        if (_currency is null) Log.Error(this, $"No currency '{_currencyId}' to count.");
        if (_popTarget is not null) _startScale = _popTarget.LocalScale;
        if (_currency is not null) _currency.Updated += OnCurrencyUpdated;
        UpdateText(true);
    }

    protected override void OnDestroy()
    {
        if (_currency is not null) _currency.Updated -= OnCurrencyUpdated;
        Tweens.Kill(this);
    }

    public void OnCurrencyUpdated(float delta) => UpdateText(false);

    public void UpdateText(bool fast)
    {
        // A change during a count first lands it, and the new count starts from its end.
        Tweens.Complete(this);
        float amount = _currency?.Amount ?? 0f;
        if (fast || _popTarget is null)
        {
            Write(amount);
            return;
        }
        var pop = _popTarget;
        Tweens.Sequence()
            .Append(pop.DoScale(_startScale * _scaleUp, _scaleChangeDuration))
            .Append(Tweens.Float(_shown, amount, _updatingDuration, Write))
            .Append(pop.DoScale(_startScale, _scaleChangeDuration))
            .SetUpdate(OnRealTime)
            .SetId(this);
    }

    private void Write(float value)
    {
        _shown = value;
        if (_currencyText is not null) _currencyText.Content = _prefix + value.ToString("F0", CultureInfo.InvariantCulture);
    }
}
