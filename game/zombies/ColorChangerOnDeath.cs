/*
 * Start finds the zombie above this component and listens for its death, which then tweens the
 * renderer's base colour to the death colour. The tween is registered under the renderer, and that
 * key is how later code stops it.
 */
using Platform.Core;
using Platform.Render;
using Platform.Tween;

/// <summary>Greys a zombie's body out when it dies.</summary>
public class ColorChangerOnDeath : Component
{
    private Color _deathColor = new(0.5f, 0.5f, 0.5f, 1f);
    private float _colorChangingDuration = 0.1f;
    private MeshRenderer? _meshRenderer;
    private Zombie? _zombie;

    public Color DeathColor { get => _deathColor; set => _deathColor = value; }
    public float ColorChangingDuration { get => _colorChangingDuration; set => _colorChangingDuration = value; }
    public MeshRenderer? MeshRenderer { get => _meshRenderer; set => _meshRenderer = value; }

    protected override void Start()
    {
        _zombie = GetComponentInParent<Zombie>();
        if (_zombie is not null) _zombie.Died += OnDied;
    }

    protected override void OnDestroy()
    {
        // The truth test, unlike a null check, also skips a zombie the engine has already
        // destroyed.
        if (_zombie) _zombie!.Died -= OnDied;
        if (_meshRenderer is not null) Tweens.Kill(_meshRenderer);
    }

    private void OnDied()
    {
        if (_meshRenderer is null) return;
        // Stops tweens already running on this renderer, which would otherwise write against the
        // grey.
        Tweens.Kill(_meshRenderer);
        var material = _meshRenderer.Material;
        Tweens.To(() => material.GetColor(Material.BASE_COLOR), c => material.SetColor(Material.BASE_COLOR, c),
            _deathColor, _colorChangingDuration).SetTarget(_meshRenderer);
    }
}
