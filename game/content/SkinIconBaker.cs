using Brimlo.SkinSystem;
using Platform.Core;

/// <summary>
/// Renders the icons of its catalogues' skins from its first frame on, when the scene's light is in
/// place: one a frame, so the start-up frames (the game scene's first, the first stage's) are not
/// held up by all of them at once; they are done while the loading screen fades out. An icon shown
/// before its turn is rendered when it is asked for (<see cref="SkinIcons.ShowIn"/>).
/// </summary>
public sealed class SkinIconBaker : Component
{
    // The game scene's first frames create it and the first stage: the icons wait that long.
    private const int FRAMES_BEFORE_FIRST = 2;

    private readonly Queue<ObjectSkin> _pending = new();
    private ObjectSkin[] _skins = [];
    private int _wait = FRAMES_BEFORE_FIRST;
    private bool _started;

    public SkinSystem[] Catalogues { get; set; } = [];

    /// <summary>Skins with an icon once every icon was rendered; 0 before.</summary>
    public int Rendered { get; private set; }

    /// <summary>Every icon has been tried.</summary>
    public bool IsDone => _started && _pending.Count == 0;

    protected override void Start()
    {
        _started = true;
        _skins = Catalogues.SelectMany(c => c.GetSkins().OfType<ObjectSkin>()).ToArray();
        // Without a graphics device there is nothing to render: one call says so.
        if (Platform.Render.Graphics.Device is null) SkinIcons.RenderAll(_skins);
        else foreach (var skin in _skins) _pending.Enqueue(skin);
        Finish();
    }

    protected override void Update()
    {
        if (_pending.Count == 0 || _wait-- > 0) return;
        while (_pending.TryDequeue(out var skin))
        {
            if (!SkinIcons.RenderOnce(skin)) continue;
            break;
        }
        Finish();
    }

    /// <summary>Renders every icon still waiting now (tests, tools).</summary>
    public void RenderRemaining()
    {
        while (_pending.TryDequeue(out var skin)) SkinIcons.RenderOnce(skin);
        Finish();
    }

    private void Finish()
    {
        if (_pending.Count > 0 || Rendered > 0) return;
        Rendered = _skins.Count(s => s.Icon is not null);
        if (Rendered > 0) Log.Info(this, $"Rendered {Rendered} skin icons.");
    }
}
