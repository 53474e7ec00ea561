using Platform.Core;
using Platform.Render;
using Platform.Tween;

/// <summary>Makes a sprite pulse: it fades to a faint alpha and back, for ever.</summary>
public class AlphaBeamer : Component
{
    private float _minAlpha = 0.01f;
    private float _frequency = 1f;
    private SpriteRenderer? _spriteRenderer;

    public float MinAlpha { get => _minAlpha; set => _minAlpha = value; }
    /// <summary>Seconds of one fade (half a pulse).</summary>
    public float Frequency { get => _frequency; set => _frequency = value; }

    protected override void Awake() => _spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        if (_spriteRenderer is null)
        {
            Log.Warning(this, $"'{Name}' has no sprite to pulse.");
            return;
        }
        _spriteRenderer.DoFade(_minAlpha, _frequency).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy()
    {
        if (_spriteRenderer is not null) Tweens.Kill(_spriteRenderer);
    }
}
