using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// "drag to steer" with a sliding hand, over the road during a run until the player has steered
/// once (a quarter of a second of steering); it does not come back until the game starts again.
/// </summary>
public class UISteerHint : Component
{
    public const string TEXT = "drag to steer";
    /// <summary>Seconds of steering that show the player knows how.</summary>
    public const float LEARNED_AFTER = 0.25f;

    [Inject] private GameController _gameController = null!;
    [Inject] private ScreenWidthController _steering = null!;
    [Inject] private DeathHandler _deathHandler = null!;

    private View? _view;
    private float _steered;

    /// <summary>Whether the player has steered since the game started.</summary>
    public bool HasSteered { get; private set; }

    public bool IsShown => _view is { IsVisible: true, IsHiding: false };

    /// <summary>The hint's view: a child, as a hidden view switches its entity off.</summary>
    public View? View { get => _view; set => _view = value; }

    protected override void Start() => _gameController.Started += OnStarted;

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.Started -= OnStarted;
    }

    private void OnStarted()
    {
        if (!HasSteered) _view?.Show();
    }

    protected override void Update()
    {
        if (!IsShown) return;
        if (!_gameController.IsGameStarted || _deathHandler.IsDead)
        {
            _view!.Hide();
            return;
        }
        if (_steering.Input != 0f) _steered += Time.UnscaledDelta;
        if (_steered < LEARNED_AFTER) return;
        HasSteered = true;
        _view!.Hide();
    }

    /// <summary>The hint low over the road on the 1080×1920 reference: the words, and a hand sliding along a track under them.</summary>
    public static UISteerHint Build(Transform root)
    {
        var holder = Ui.Node("Steer hint holder", root);
        holder.Stretch();
        var hint = holder.Entity.AddComponent<UISteerHint>();
        var node = Ui.Node("Steer hint", holder.Transform);
        node.Place(new Vector2(0.5f, 0f), new Vector2(900f, 360f), new Vector2(0f, 10f));
        hint.View = Ui.AddView(node, startHidden: true);

        var label = Ui.Title(node.Transform, TEXT, 100f, Color.White, "Hint");
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -40f));
        // On game time, unlike the end screens' pulses: the hint stands still with a paused run.
        label.Rect().DoScale(new Vector2(1.06f, 1.06f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var track = Ui.Panel(node.Transform, "Track", Palette.HudShade, 16f, withShadow: false);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560f, 32f), new Vector2(0f, 130f));
        var hand = GameIcons.Add(node.Transform, GameIcons.Hand, 180f, Color.White, "Hand");
        hand.RaycastTarget = false;
        hand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(180f, 180f), new Vector2(-230f, 60f));
        hand.Rect().DoAnchorPosX(230f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return hint;
    }
}
