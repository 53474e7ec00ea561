using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>The main menu: hides when a session starts, shows again in the menu.</summary>
public class UIMenuView : Component
{
    [Inject] private GameController _gameController = null!;
    private View? _view;

    protected override void Awake() => _view = GetComponent<View>();

    protected override void Start()
    {
        _gameController.Started += OnGameStarted;
        _gameController.MovedToMenu += OnMovedToMenu;
    }

    protected override void OnDestroy()
    {
        if (_gameController is null) return;
        _gameController.Started -= OnGameStarted;
        _gameController.MovedToMenu -= OnMovedToMenu;
    }

    public void Hide() => _view?.Hide();

    public void OnGameStarted() => _view?.Hide();

    public void OnMovedToMenu() => _view?.Show();
}
