/*
 * Makes the gameplay camera follow and look at the player's transform, once at start and again
 * whenever the holder reports a new one.
 */
using Platform.CameraRig;
using Platform.Core;
using Platform.Injection;

/// <summary>Points the gameplay camera at the newest car.</summary>
public class CameraController : Component
{
    [Inject] private PlayerHolder _playerHolder = null!;
    private VirtualCamera? _gameplayCamera;

    protected override void Awake() => _gameplayCamera = GetComponent<VirtualCamera>();

    protected override void Start()
    {
        _playerHolder.PlayerChanged += OnPlayerChanged;
        // Covers a player that existed before the subscription; a null player simply leaves the
        // camera without a target.
        SetPlayer(_playerHolder.Player);
    }

    protected override void OnDestroy()
    {
        if (_playerHolder is not null) _playerHolder.PlayerChanged -= OnPlayerChanged;
    }

    private void OnPlayerChanged(Transform player) => SetPlayer(player);

    public void SetPlayer(Transform? player)
    {
        if (_gameplayCamera is null) return;
        _gameplayCamera.Follow = player;
        _gameplayCamera.LookAt = player;
    }
}
