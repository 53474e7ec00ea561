using System.Numerics;
using Brimlo.SkinSystem;
using Brimlo.SkinSystem.UI;
using Platform.Core;
using Platform.Injection;
using Platform.Render;

/// <summary>
/// The store's 3D preview of a skin: its visual only, darkened while the skin is locked, centred
/// on the preview point and scaled to <see cref="FitSize"/> when that is set.
/// </summary>
public class SkinPreview : Component, ISkinPreviewer
{
    [Inject] private GameController _gameController = null!;

    private Transform? _skinPoint;
    private Entity? _currentSkin;

    public Transform? SkinPoint { get => _skinPoint; set => _skinPoint = value; }
    public Entity? CurrentSkin => _currentSkin;

    /// <summary>Longest side the preview is scaled to, metres (0: as built).</summary>
    public float FitSize { get; set; }

    /// <summary>What shows and hides with the store (the preview point's stand); the point's own entity when unset.</summary>
    public Entity? Stand { get; set; }

    /// <summary>Shows or hides the preview with the screen that drives it.</summary>
    public void SetShown(bool shown) => (Stand ?? _skinPoint?.Entity)?.SetActive(shown);

    /// <summary>Raised with each skin shown, and whether it shows darkened.</summary>
    public event Action<Skin, bool>? Previewed;

    public void Preview(Skin skin, bool isBlocked)
    {
        Previewed?.Invoke(skin, isBlocked);
        if (skin is ObjectSkin objectSkin) ChangeSkin(objectSkin.SkinObject, isBlocked);
        else Log.Error(this, $"Skin '{skin.IdPretty}' has no object to preview.");
    }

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
        var holder = new Entity("Preview template");
        holder.SetActive(false);
        var template = skin.Instantiate(holder.Transform);
        var visual = template.GetComponentInChildren<VisualContainer>(includeInactive: true)?.Visual;
        if (visual is null)
        {
            EngineObject.Destroy(holder);
            return;
        }
        var bounds = FitSize > 0f ? BoundsOf(visual) : (Bounds?)null;
        var origin = visual.Transform.Position;
        visual.Transform.SetParent(point, worldPositionStays: false);
        EngineObject.Destroy(holder);
        if (bounds is { } b)
        {
            float longest = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
            float scale = longest > 1e-3f ? FitSize / longest : 1f;
            visual.Transform.LocalScale = new Vector3(scale);
            // Turning about its middle, standing on the point.
            visual.Transform.LocalPosition = -(new Vector3(b.Center.X, b.Center.Y - b.Size.Y * 0.5f, b.Center.Z) - origin) * scale;
        }
        _currentSkin = visual;
        if (isBlocked) (visual.GetComponent<VisualBlocker>() ?? visual.AddComponent<VisualBlocker>()).SetBlocked();
    }

    // Measured while the template still stands at the origin: its world box is its own.
    private static Bounds? BoundsOf(Entity visual)
    {
        var renderers = Graphics.CollectRenderers([visual]);
        if (renderers.Count == 0) return null;
        return renderers.Skip(1).Aggregate(renderers[0].WorldBounds, (b, r) => b.Encapsulate(r.WorldBounds));
    }

    private void ClearCurrent()
    {
        if (_currentSkin is not null) EngineObject.Destroy(_currentSkin);
        _currentSkin = null;
    }
}
