using System.Collections;
using System.Globalization;
using Brimlo.Currency;
using Brimlo.Extensions;
using Brimlo.SkinSystem.UI;
using Platform.Core;
using Platform.Injection;
using Platform.Services;
using Platform.UI;

/// <summary>
/// The skin store: pages of cars and trailers, a random unlock of a locked skin of the current
/// page for coins (after a highlight sweep over the page's other locked cells), and coins for a
/// rewarded video. Esc or a right click closes it, as the close button does.
/// </summary>
public class UISkinStorePage : Component
{
    public const string GET_SOFT_PLACEMENT = "get_soft";
    public const string PRICE_FORMAT = "<size=150%><sprite=0></size>\n{0}";
    public const string COINS_FORMAT = "+{0}<sprite=0>";

    /// <summary>Raised with the page index whenever a page is opened.</summary>
    public event Action<int>? PageOpened;

    /// <summary>Raised when a random unlock has chosen its skin (already owned and stored).</summary>
    public event Action<UIPageSkinRepresent>? SkinWon;

    private UIPage[] _pages = Array.Empty<UIPage>();
    private Entity? _prevButton;
    private Entity? _nextButton;
    private Text? _coinsText;
    private float _addCoinsAmount = 75f;
    private float _switchRandomizeDelay = 0.2f;
    private Entity? _randomButton;
    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private Analytic _analytic = null!;
    [Inject] private Advertisement _ads = null!;
    [Inject] private EconomyManager _economyManager = null!;
    private AsyncFunc<UIPageSkinRepresent[]> _selectionRoutine = null!;
    private int _currentIndex;
    private View? _view;
    private IDisposable? _backKey;
    private Currency? _soft;

    public UIPage[] Pages { get => _pages; set => _pages = value; }
    public Entity? PrevButton { get => _prevButton; set => _prevButton = value; }
    public Entity? NextButton { get => _nextButton; set => _nextButton = value; }
    public Text? CoinsText { get => _coinsText; set => _coinsText = value; }
    public float AddCoinsAmount { get => _addCoinsAmount; set => _addCoinsAmount = value; }
    public float SwitchRandomizeDelay { get => _switchRandomizeDelay; set => _switchRandomizeDelay = value; }
    public Entity? RandomButton { get => _randomButton; set => _randomButton = value; }

    /// <summary>What the store hides while it shows, and shows again when it closes (the menu).</summary>
    public View? MenuView { get; set; }

    /// <summary>"Tap to play", hidden while the store shows and shown again when it closes.</summary>
    public View? TapView { get; set; }

    /// <summary>Raised when the random button is shown, with whether the coins are enough for its price.</summary>
    public event Action<bool>? RandomButtonUpdated;

    /// <summary>The 3D preview the pages drive; shown only while the store is.</summary>
    public SkinPreview? Preview { get; set; }

    public int CurrentPageIndex => _currentIndex;
    public UIPage? CurrentPage => _currentIndex >= 0 && _currentIndex < _pages.Length ? _pages[_currentIndex] : null;
    public bool IsUnlocking => _selectionRoutine.IsProcessing;
    /// <summary>The store's own view (a child of this always-active holder); the one on this entity unless set.</summary>
    public View? View { get => _view; set => _view = value; }

    /// <summary>Price of the current page's random unlock.</summary>
    public int Price => _economyManager.GetFirstPageCost(Count(CurrentPage, owned: true));

    protected override void Awake()
    {
        _selectionRoutine = new AsyncFunc<UIPageSkinRepresent[]>(this, SelectionEffect);
        _view ??= GetComponent<View>();
        if (_coinsText is not null)
            _coinsText.Content = string.Format(CultureInfo.InvariantCulture, COINS_FORMAT, _addCoinsAmount);
        if (_view is not null)
        {
            _view.ShowStarted += OnShown;
            _view.Hidden += OnHidden;
        }
    }

    protected override void Start()
    {
        _soft = _currencyManager.GetCurrency(CurrencyController.SOFT);
        // Coins earned or spent while the store shows can make the random unlock (un)affordable.
        if (_soft is not null) _soft.Updated += OnCoinsUpdated;
        foreach (var page in _pages) page.Refilled += UpdateRandomButton;
        UpdateRandomButton();
        // Esc and the pad's B close the store as they close any panel on top.
        if (_view is not null) _backKey = Platform.UI.BackKey.Current.Join(_view, Hide);
    }

    protected override void OnDestroy()
    {
        _backKey?.Dispose();
        if (_soft is not null) _soft.Updated -= OnCoinsUpdated;
        foreach (var page in _pages) page.Refilled -= UpdateRandomButton;
        if (_view is not null)
        {
            _view.ShowStarted -= OnShown;
            _view.Hidden -= OnHidden;
        }
    }

    protected override void OnEnable() => UpdateRandomButton();

    protected override void OnDisable() => _selectionRoutine?.Stop();

    private void OnShown()
    {
        Preview?.SetShown(true);
        CurrentPage?.PreviewCurrent();
        UpdateRandomButton();
    }

    // A sweep in progress is dropped: its skin is already owned and stored, only not selected.
    private void OnHidden()
    {
        _selectionRoutine.Stop();
        Preview?.SetShown(false);
    }

    protected override void Update()
    {
        if (_view is null || !_view.IsVisible || _view.IsHiding) return;
        if (Platform.Input.Input.GetKeyDown(Platform.Input.Key.MouseRight)) Hide();
    }

    private void OnCoinsUpdated(float delta) => UpdateRandomButton();

    public void Show()
    {
        Log.Info(this, "The store is open.");
        MenuView?.Hide();
        TapView?.Hide();
        _view?.Show();
    }

    public void Hide()
    {
        if (_view is { IsVisible: true, IsHiding: false }) Log.Info(this, "The store is closed.");
        _view?.Hide();
        MenuView?.Show();
        TapView?.Show();
    }

    public void OpenPage(int num)
    {
        bool moved = num != _currentIndex;
        _currentIndex = num;
        // The preview follows the page in front (only on a change: a drag reopens the page every movement).
        if (moved) CurrentPage?.PreviewCurrent();
        _prevButton?.SetActive(num > 0);
        _nextButton?.SetActive(num < _pages.Length - 1);
        UpdateRandomButton();
        PageOpened?.Invoke(num);
    }

    public void SwitchNext() => OpenPage(Math.Min(_currentIndex + 1, _pages.Length - 1));

    public void SwitchPrev() => OpenPage(Math.Max(_currentIndex - 1, 0));

    /// <summary>Rebuilds every page but <paramref name="p"/> (without a highlight), then the random button.</summary>
    public void Refill(UIPage p)
    {
        foreach (var page in _pages)
            if (!ReferenceEquals(page, p)) page.ReFill();
        UpdateRandomButton();
    }

    public void UpdateRandomButton()
    {
        if (_randomButton is null || _economyManager is null) return;
        bool anyLocked = Count(CurrentPage, owned: false) > 0;
        _randomButton.SetActive(anyLocked);
        if (!anyLocked) return;
        int price = Price;
        var label = _randomButton.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Content = string.Format(CultureInfo.InvariantCulture, PRICE_FORMAT, price);
        // Short of coins: the button greys out and does not take taps.
        bool affordable = _soft?.IsEnough(price) ?? false;
        if (_randomButton.GetComponentInChildren<Button>(includeInactive: true) is { } button) button.Interactable = affordable;
        RandomButtonUpdated?.Invoke(affordable);
    }

    public void OnRandomButtonClicked()
    {
        if (_selectionRoutine.IsProcessing || CurrentPage is null) return;
        int price = Price;
        var coins = _soft ?? _currencyManager.GetCurrency(CurrencyController.SOFT);
        if (coins is null || !coins.IsEnough(price)) return;
        var locked = Cells(CurrentPage).Where(c => c.Skin is { IsAvailable: false }).ToArray();
        if (locked.Length == 0) return;
        coins.Spend(price);
        _selectionRoutine.Start(locked);
    }

    public void OnAddCoinsButtonClick() => _ads.ShowRewardedVideo(OnAdWatched, null, null, GET_SOFT_PLACEMENT);

    public void OnAdWatched()
    {
        _analytic.Send("video_ads_watch", Advertisement.Params("rewarded", GET_SOFT_PLACEMENT, "watched"));
        (_soft ?? _currencyManager.GetCurrency(CurrencyController.SOFT))?.Earn(_addCoinsAmount);
    }

    /// <summary>The unlock: the prize is owned and reported at once; the sweep only shows it.</summary>
    public IEnumerator SelectionEffect(UIPageSkinRepresent[] represents)
    {
        var chosen = represents.RandomElement()!;
        chosen.Skin!.SetAvailable(true);
        _analytic.Send("skin_unlock", new EventParams()
            .Add("skin_name", chosen.Skin.IdPretty)
            .Add("unlock_type", "random_currency"));
        UpdateRandomButton();
        foreach (var page in _pages) page.CurrentRepresent?.Deselect();

        if (represents.Length > 1)
        {
            var others = RandomExtensions.Shuffle(represents.Where(r => !ReferenceEquals(r, chosen)));
            UIPageSkinRepresent? previous = null;
            foreach (var cell in others)
            {
                previous?.Deselect();
                cell.Select();
                previous = cell;
                yield return new WaitForSeconds(_switchRandomizeDelay);
            }
        }
        CurrentPage?.SelectRepresent(chosen);
        SkinWon?.Invoke(chosen);
    }

    private static IEnumerable<UIPageSkinRepresent> Cells(UIPage? page) =>
        page?.Represents.OfType<UIPageSkinRepresent>().Where(c => !c.IsDestroyed) ?? [];

    private static int Count(UIPage? page, bool owned) => Cells(page).Count(c => c.Skin is { } s && s.IsAvailable == owned);
}
