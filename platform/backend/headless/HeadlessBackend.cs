/*
 * Stands in for a window so the engine can run and be inspected without a display. Scripted
 * presses, keys and stick moves queue in PendingInput until the inherited Poll hands them to the
 * engine's input. After Attach, the engine's render stage calls RenderFrame, which builds the
 * camera's draw list, runs the overlays through a counting painter and publishes the totals.
 * Textures carry only a name and a size, and a set tracks which ones are still held. Window calls
 * change plain fields, with one current size shared by rendering, input and the painter.
 */
using System.Buffers.Binary;
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Render;

namespace Platform.Backend.Headless;

/// <summary>
/// No window and no drawing: a fixed-size screen that does the frame's bookkeeping (camera
/// matrices, culling, draw counts, overlay calls) and takes scripted input, for tests and for
/// runs without a display.
/// </summary>
public sealed class HeadlessBackend : BackendBase
{
    private int _width, _height;
    private readonly float _dpi;
    private readonly RenderList _list = new();
    /// <summary>
    /// Kept apart from _list so that an off-screen render between frames leaves LastList as the
    /// last frame built it.
    /// </summary>
    private readonly RenderList _offscreen = new();
    private readonly HeadlessPainter _painter;

    public HeadlessBackend(int width = 540, int height = 960, float dpi = 96f)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _dpi = dpi;
        _painter = new HeadlessPainter(this);
    }

    public override string Name => "headless";
    public override int Width => _width;
    public override int Height => _height;
    public override float Dpi => _dpi;
    public override bool ShouldClose => CloseRequested;
    public override bool IsFocused => Focused;
    public override bool IsMinimised => Minimised;
    public override bool IsHeadless => true;

    /// <summary>
    /// The host loop reads this after pumping events and quits before ticking another frame.
    /// </summary>
    public bool CloseRequested { get; set; }
    /// <summary>
    /// Starts true because the host loop pauses the engine while the window is unfocused or
    /// minimised.
    /// </summary>
    public bool Focused { get; set; } = true;
    public bool Minimised { get; set; }
    public int FramesRendered { get; private set; }

    /// <summary>The last frame's prepared view (valid when a camera drew).</summary>
    public RenderList LastList => _list;
    /// <summary>The view of the last off-screen render.</summary>
    public RenderList LastOffscreenList => _offscreen;
    public Camera? LastCamera { get; private set; }
    /// <summary>Texts the overlay layers drew in the last frame.</summary>
    public IReadOnlyList<string> DrawnTexts => _painter.Texts;
    public int LastPaintCalls => _painter.Calls;

    /// <summary>The monitor a full screen fills.</summary>
    public (int Width, int Height) Monitor { get; set; } = (1920, 1080);

    private bool _fullscreen;
    /// <summary>
    /// The zero size is not read while windowed, since Placement then substitutes the current size;
    /// SetFullscreen or Place stores a real one before full screen needs it.
    /// </summary>
    private WindowPlacement _placement = new(100, 60, 0, 0);

    public override bool IsFullscreen => _fullscreen;

    public override WindowPlacement Placement =>
        _fullscreen ? _placement : _placement with { Width = _width, Height = _height };

    public override void SetFullscreen(bool fullscreen)
    {
        // Without this return, leaving full screen while already windowed would apply the stored
        // size, at first 0 x 0, and Resize would shrink the screen to 1 x 1.
        if (fullscreen == _fullscreen) return;
        if (fullscreen)
        {
            // Must come before the flag is set, because Placement then stops reading the current
            // size. A 540 x 960 window at (100, 60) is stored whole, then the screen becomes 1920
            // x 1080.
            _placement = Placement;
            _fullscreen = true;
            Resize(Monitor.Width, Monitor.Height);
        }
        else
        {
            _fullscreen = false;
            Resize(_placement.Width, _placement.Height);
        }
    }

    public override WindowPlacement Place(WindowPlacement placement)
    {
        // The monitor's corner is taken as (0, 0). With the default monitor, a 200 x 400 window at
        // (5000, -10) becomes 320 x 400 at (1856, 0): the width rises to the minimum, x stops at
        // 1920 - 64 and y at 0.
        var p = Window.Fit(placement, MinimumWidth, MinimumHeight, 0, 0, Monitor.Width, Monitor.Height);
        _placement = p;
        // In full screen the new place is only stored, and its size takes effect when full screen
        // ends.
        if (!_fullscreen) Resize(p.Width, p.Height);
        return p;
    }

    /// <summary>
    /// Raises each side to at least 1, not to the window minimum that Place applies. Input learns
    /// the new size at the next Poll. A resize during full screen is not kept, since leaving
    /// restores the stored placement.
    /// </summary>
    public void Resize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    public void PointerPress(Vector2 position) => PendingInput.Add(InputEvent.Down(position));
    public void PointerMove(Vector2 position) => PendingInput.Add(InputEvent.Move(position));
    public void PointerRelease(Vector2 position) => PendingInput.Add(InputEvent.Up(position));

    /// <summary>Press and release before the next frame, as a fast click does.</summary>
    public void Tap(Vector2 position)
    {
        PointerPress(position);
        PointerRelease(position);
    }

    public void KeyPress(Key key) => PendingInput.Add(InputEvent.KeyDown(key));
    public void KeyRelease(Key key) => PendingInput.Add(InputEvent.KeyUp(key));

    /// <summary>The gamepad's left stick moves to <paramref name="at"/>.</summary>
    public void Stick(Vector2 at) => PendingInput.Add(InputEvent.StickAt(at));

    public void KeyTap(Key key)
    {
        KeyPress(key);
        KeyRelease(key);
    }

    protected override void RenderFrame(RenderWorld world)
    {
        FramesRendered++;
        var camera = world.MainCamera;
        LastCamera = camera;
        int drawn = 0, culled = 0, triangles = 0;
        // When no camera exists or the scene is covered, the counts stay 0 and _list keeps the
        // view of an earlier frame.
        if (camera is not null && !world.SceneCovered)
        {
            _list.Build(world, camera, _width, _height);
            drawn = _list.DrawnCount;
            culled = _list.Culled;
            triangles = _list.Triangles;
        }
        // Clears the previous frame's texts and calls first, so the totals cover this frame alone.
        _painter.Begin();
        world.Overlays.DrawAll(_painter);
        LastFrame = new FrameStats(world.Renderers.Count, drawn, culled, drawn, triangles, world.Overlays.Count);
        // RunStats reads draw calls from the world's copy, not from the backend.
        world.LastFrame = LastFrame;
    }

    public override bool SaveScreenshot(string path)
    {
        Log.Warning(this, $"No picture to save without a window: {path}");
        return false;
    }

    // Textures handed out and not released: a count that must not grow as screens come and go.
    private readonly HashSet<Texture> _liveTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures loaded, created or rendered and not released since.</summary>
    public int LiveTextures => _liveTextures.Count;

    /// <summary>
    /// Every texture handed out passes through here. Comparison is by reference, so two textures
    /// with equal names and sizes count as two.
    /// </summary>
    private Texture Live(Texture texture)
    {
        _liveTextures.Add(texture);
        return texture;
    }

    public override Texture LoadTexture(string path)
    {
        // An unreadable file still yields a texture, sized 0 x 0, which counts as live until
        // released.
        var (w, h) = ReadPngSize(path);
        return Live(new Texture(Path.GetFileNameWithoutExtension(path), w, h));
    }

    public override Texture CreateTexture(Image image, string name = "image") => Live(new(name, image.Width, image.Height));

    public override Font LoadFont(string path, int size, IEnumerable<int>? extraCodepoints = null)
    {
        if (!File.Exists(path)) Log.Warning(this, $"Font not found: {path}");
        return new Font(Path.GetFileNameWithoutExtension(path), size);
    }

    /// <summary>
    /// Ignores the font and uses the same estimate as the painter, so both give equal sizes for the
    /// same text.
    /// </summary>
    public override Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) =>
        Font.EstimateSize(text, size, spacing);

    /// <summary>
    /// Releasing a texture twice, or one not in the set, changes nothing.
    /// </summary>
    public override void Release(Texture texture) => _liveTextures.Remove(texture);
    public override void Release(Font font) { }

    /// <summary>An image of the camera's clear colour; the renderers it would draw are in <see cref="LastOffscreenList"/>.</summary>
    public override Image RenderToImage(Camera camera, IReadOnlyList<Entity> roots, int width, int height)
    {
        // World is null until Attach and again after Detach; the current render world is used
        // then.
        _offscreen.Build(World ?? RenderWorld.Current, camera, width, height, Graphics.CollectRenderers(roots));
        var image = new Image(width, height);
        image.Fill(camera.ClearColor);
        return image;
    }

    public override Texture RenderToTexture(Camera camera, IReadOnlyList<Entity> roots, int width, int height)
    {
        // Called for its effect on LastOffscreenList; the image itself is dropped.
        RenderToImage(camera, roots, width, height);
        return Live(new Texture("render", width, height));
    }

    /// <summary>Width and height from a PNG header; (0, 0) when the file is missing or not a PNG.</summary>
    private (int, int) ReadPngSize(string path)
    {
        try
        {
            // A PNG opens with an 8-byte signature, then a chunk length and type of 4 bytes each,
            // so the width sits at byte 16 and the height at 20, both big-endian. Bytes 00 00 02
            // 1C read as 540.
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) == 24 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            Log.Warning(this, $"Not a PNG image: {path}");
        }
        catch (IOException e) { Log.Warning(this, $"Texture not loaded: {path} ({e.Message})"); }
        catch (UnauthorizedAccessException e) { Log.Warning(this, $"Texture not loaded: {path} ({e.Message})"); }
        return (0, 0);
    }
}

/// <summary>Counts the overlay's drawing calls and keeps the texts, so tests can see what the UI drew.</summary>
internal sealed class HeadlessPainter(HeadlessBackend backend) : IPainter
{
    /// <summary>
    /// Reused between frames, so a caller holding DrawnTexts sees it change; copy it to compare
    /// frames.
    /// </summary>
    private readonly List<string> _texts = new();
    private int _clipDepth;

    public IReadOnlyList<string> Texts => _texts;
    public int Calls { get; private set; }
    public int Width => backend.Width;
    public int Height => backend.Height;

    /// <summary>
    /// Resetting the clip depth stops a clip left open in one frame from hiding an unmatched
    /// PopClip in the next.
    /// </summary>
    public void Begin()
    {
        _texts.Clear();
        Calls = 0;
        _clipDepth = 0;
    }

    public void FillRect(Rect rect, Color color) => Calls++;
    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Calls++;

    public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        Calls++;
        _texts.Add(text);
    }

    public Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) => Font.EstimateSize(text, size, spacing);

    /// <summary>
    /// The rectangle is ignored: only the nesting is tracked, and clipped drawing still counts.
    /// </summary>
    public void PushClip(Rect rect) => _clipDepth++;

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clipDepth--;
    }
}
