using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>
/// "Tap to play": the first touch while it shows starts a session; it hides during play and shows
/// again whenever the game returns to the menu (after a restart or a finished level). A touch on a
/// button (settings, store) is that button's, not a start.
/// </summary>
public class UITutorAndRun : Component
{
    [Inject] private GameController _gameController = null!;
    private View? _view;

    protected override void Awake() => _view = GetComponent<View>();

    protected override void Start()
    {
        _gameController.MovedToMenu += Show;
        FocusNavigator.Current.ListenForTaps(IsListening);
    }

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.MovedToMenu -= Show;
        FocusNavigator.Current.StopListening(IsListening);
    }

    // Space, Enter or the pad's A with no button focused start a run as a tap does.
    private bool IsListening() => _view is not null && _view.IsVisible && !_view.IsHiding && !_gameController.IsGameStarted;

    public void Show() => _view?.Show();

    protected override void Update()
    {
        if (_view is null) return;
        if (_gameController.IsGameStarted)
        {
            if (_view.IsVisible && !_view.IsHiding) _view.Hide();
        }
        else if (_view.IsVisible && ((Platform.Input.Input.PointerDown && !EventSystem.Current.IsPointerOverUI)
                     || (FocusNavigator.Current.Tapped && IsListening())))
        {
            _gameController.OnRunClick();
        }
    }
}
