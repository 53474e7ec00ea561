using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>
/// The score row shows while a run is on: in the menu and the store it would only be a "0" over
/// the title and the store's preview. Fades through a canvas group, as the controller on the same
/// entity must keep running.
/// </summary>
public class UIScoreInRun : Component
{
    private const float FADE_PER_SECOND = 4f;

    [Inject] private GameController _gameController = null!;
    private CanvasGroup _group = null!;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? Entity.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _group.Alpha = 0f;
    }

    protected override void Update()
    {
        float target = _gameController is { IsGameStarted: true } ? 1f : 0f;
        float step = FADE_PER_SECOND * Time.UnscaledDelta;
        _group.Alpha = _group.Alpha < target ? MathF.Min(target, _group.Alpha + step) : MathF.Max(target, _group.Alpha - step);
    }
}
