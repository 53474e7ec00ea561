using Platform.Core;
using Platform.Injection;

/// <summary>The store's 3D preview of a skin: its visual only, darkened while the skin is locked.</summary>
public class SkinPreview : Component
{
    [Inject] private GameController _gameController = null!;

    private Transform? _skinPoint;
    private Entity? _currentSkin;

    public Transform? SkinPoint { get => _skinPoint; set => _skinPoint = value; }
    public Entity? CurrentSkin => _currentSkin;

    protected override void Start() => _gameController.Started += OnGameStarted;

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.Started -= OnGameStarted;
    }

    public void OnGameStarted() => ClearCurrent();

    public void ChangeSkin(Prefab skin, bool isBlocked)
    {
        ClearCurrent();
        var point = _skinPoint ?? Transform;

        // Built under an inactive holder, nothing of the template wakes up: only the visual is
        // kept, moved under the preview point, and woken there.
        var holder = new Entity("Preview template", point);
        holder.SetActive(false);
        var template = skin.Instantiate(holder.Transform);
        var visual = template.GetComponentInChildren<VisualContainer>(includeInactive: true)?.Visual;
        if (visual is null)
        {
            EngineObject.Destroy(holder);
            return;
        }
        visual.Transform.SetParent(point, worldPositionStays: false);
        EngineObject.Destroy(holder);
        _currentSkin = visual;
        if (isBlocked) (visual.GetComponent<VisualBlocker>() ?? visual.AddComponent<VisualBlocker>()).SetBlocked();
    }

    private void ClearCurrent()
    {
        if (_currentSkin is not null) EngineObject.Destroy(_currentSkin);
        _currentSkin = null;
    }
}
