using System.Globalization;
using System.Numerics;
using Brimlo.Currency;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The HUD's coin pill: the coin icon and the soft coins, which pops and counts up (or down) to
/// the new amount on every change.
/// </summary>
public class UICoinCounter : Component
{
    public const string COIN_ICON = "<sprite=0>";

    private string _currencyId = CurrencyController.SOFT;
    private float _updatingDuration = 0.5f;
    private float _scaleChangeDuration = 0.1f;
    private float _scaleUp = 1.15f;
    private Text? _currencyText;
    private RectTransform? _popTarget;

    [Inject] private CurrencyManager? _currencyManager;

    private Currency? _currency;
    private Vector2 _startScale = Vector2.One;
    private float _shown;

    public string CurrencyId { get => _currencyId; set => _currencyId = value; }
    public float UpdatingDuration { get => _updatingDuration; set => _updatingDuration = value; }
    public float ScaleChangeDuration { get => _scaleChangeDuration; set => _scaleChangeDuration = value; }
    public float ScaleUp { get => _scaleUp; set => _scaleUp = value; }

    /// <summary>The label with the icon and the amount.</summary>
    public Text? CurrencyText { get => _currencyText; set => _currencyText = value; }

    /// <summary>What grows and shrinks on a change (the pill); the label when unset.</summary>
    public RectTransform? PopTarget { get => _popTarget; set => _popTarget = value; }

    /// <summary>The number the label shows now (mid-count while animating).</summary>
    public float Shown => _shown;

    protected override void Awake()
    {
        _currencyText ??= GetComponentInChildren<Text>();
        _popTarget ??= _currencyText?.RectTransform;
        if (_currencyText is null) Log.Error(this, $"{Name} has no label to show the coins on.");
    }

    protected override void Start()
    {
        _currency = _currencyManager?.GetCurrency(_currencyId);
        if (_popTarget is not null) _startScale = _popTarget.LocalScale;
        if (_currency is not null) _currency.Updated += OnCurrencyUpdated;
        UpdateText(true);
    }

    protected override void OnDestroy()
    {
        if (_currency is not null) _currency.Updated -= OnCurrencyUpdated;
        Tweens.Kill(this);
    }

    /// <summary>Handler of the currency's change event; the amount is read afresh, so the argument is not needed.</summary>
    public void OnCurrencyUpdated(float delta) => UpdateText(false);

    /// <summary>Shows the amount: at once when <paramref name="fast"/>, else with a pop and a count from the number shown.</summary>
    public void UpdateText(bool fast)
    {
        // A change during an animation first lands the previous one, so counts never overlap.
        Tweens.Complete(this);
        float amount = _currency?.Amount ?? 0f;
        if (fast || _popTarget is null)
        {
            Show(amount);
            return;
        }
        var pop = _popTarget;
        Tweens.Sequence()
            .Append(pop.DoScale(_startScale * _scaleUp, _scaleChangeDuration))
            .Append(Tweens.Float(_shown, amount, _updatingDuration, Show))
            .Append(pop.DoScale(_startScale, _scaleChangeDuration))
            .SetId(this);
    }

    private void Show(float value)
    {
        _shown = value;
        if (_currencyText is not null) _currencyText.Content = Format(value);
    }

    /// <summary>"&lt;sprite=0&gt; 120": the coin, then the whole number.</summary>
    public static string Format(float amount) => COIN_ICON + " " + amount.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The pill at the top right of a 1080×1920 HUD, beside the level pill.</summary>
    public static UICoinCounter Build(Transform parent)
    {
        var pill = Ui.Panel(parent, "Coin pill", Palette.HudShade, 56f, withShadow: false);
        pill.RaycastTarget = false;
        pill.OutlineColor = Palette.HudRim;
        pill.OutlineWidth = 5f;
        // Pivot at the right edge: the pop grows towards the middle, never off the screen.
        pill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(250f, 112f), new Vector2(-30f, -130f - 56f), new Vector2(1f, 0.5f));
        var label = Ui.Label(pill.Transform, Format(0f), 64f, Color.White, font: UiFont.Heavy, name: "Coins");
        label.RectTransform.Stretch(left: 18f, right: 18f, bottom: 6f);
        label.AutoSize = true;
        label.MinFontSize = 36f;
        label.WordWrap = false;
        label.SpriteScale = 1.05f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        var counter = new UICoinCounter { CurrencyText = label, PopTarget = pill.RectTransform };
        pill.Entity.AddComponent(counter);
        return counter;
    }
}
