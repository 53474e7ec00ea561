using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Render;
using Raylib_cs;
using Color = Platform.Core.Color;
using Font = Platform.Render.Font;
using Image = Platform.Render.Image;
using RlImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;
using Texture = Platform.Render.Texture;

namespace Platform.Backend.Raylib;

/// <summary>
/// The desktop window: a resizable OpenGL 3.3 window drawn with the lit shader, mouse and keys
/// into the engine's input. MSAA stays off (it costs two thirds of the frame rate on software GL)
/// and Escape is left to the game as "back" instead of closing the window.
/// </summary>
public sealed unsafe class RaylibBackend : BackendBase
{
    public readonly record struct WindowOptions(int Width = 540, int Height = 960, string Title = "Game", bool Resizable = true,
        string AppName = "game", IReadOnlyList<string>? IconPaths = null);

    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.R, KeyboardKey.R), (Key.P, KeyboardKey.P), (Key.F11, KeyboardKey.F11),
        (Key.Alt, KeyboardKey.LeftAlt), (Key.Alt, KeyboardKey.RightAlt), (Key.Tab, KeyboardKey.Tab),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift), (Key.Enter, KeyboardKey.KpEnter),
    };

    private static readonly (Key Key, GamepadButton Button)[] s_pad =
    {
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight), (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadDown, GamepadButton.LeftFaceDown),
    };

    /// <summary>Stick travel below this is the stick resting, not a push.</summary>
    private const float STICK_DEAD_ZONE = 0.2f;

    private readonly bool[] _padHeld = new bool[s_pad.Length];
    private Vector2 _stick;

    private readonly RaylibSceneRenderer _scene;
    private readonly RaylibPainter _painter;
    private readonly Utf8Cache _utf8 = new();
    private readonly RenderList _list = new();
    private readonly RenderList _offscreenList = new();
    private bool _mouseHeld;
    private bool _wasFocused = true;
    private bool _shotRequested;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _disposed;
    // Frames from a full collection to the C heap's trim: past the renderer's sweep, which frees
    // the collected meshes' buffers.
    private const int TRIM_DELAY_FRAMES = 660;
    private int _fullCollections;
    private int _trimIn;
    private readonly string _appName;
    private readonly string _builtInShots;

    private RaylibBackend(string appName, string builtInShots)
    {
        _appName = appName;
        _builtInShots = builtInShots;
        _scene = new RaylibSceneRenderer();
        _painter = new RaylibPainter(_utf8);
    }

    // Raylib saves its own F12 picture (screenshot000.png, counted from 0 each run) into the working
    // directory it finds when the window opens, and that cannot be switched off: it would litter
    // wherever the game was started from. It is sent to a folder of its own, removed at close;
    // F12's real pictures are ours, in the data folder.
    private static string BuiltInShotsFolder(string appName) =>
        Path.Combine(Path.GetTempPath(), $"{appName}-{Environment.ProcessId}");

    private static void OpenWindowAway(WindowOptions options, string builtInShots)
    {
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(builtInShots);
            Directory.SetCurrentDirectory(builtInShots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(typeof(RaylibBackend), $"Raylib's own F12 pictures stay in '{cwd}': {e.Message}");
        }
        try
        {
            RL.InitWindow(Math.Max(MIN_WIDTH, options.Width), Math.Max(MIN_HEIGHT, options.Height), options.Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }

    /// <summary>Opens the window, or returns null and why when no window can be opened.</summary>
    public static RaylibBackend? TryOpen(WindowOptions options, out string reason)
    {
        if (!DisplayProbe.CanOpenWindow(out reason)) return null;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        RL.SetConfigFlags(flags);
        string appName = FileSafeName(options.AppName);
        string builtInShots = BuiltInShotsFolder(appName);
        OpenWindowAway(options, builtInShots);
        if (!RL.IsWindowReady())
        {
            reason = "the window system refused the window";
            return null;
        }
        RL.SetExitKey(KeyboardKey.Null);
        if (options.Width < MIN_WIDTH || options.Height < MIN_HEIGHT)
            Log.Info(typeof(RaylibBackend), $"Window {options.Width}x{options.Height} is below the smallest one; opened at least {MIN_WIDTH}x{MIN_HEIGHT}.");
        RL.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        SetIcon(options.IconPaths);
        FitToMonitor(options);
        return new RaylibBackend(appName, builtInShots);
    }

    // A missing or unreadable picture is left out with one line; with none the window keeps the system's icon.
    private static void SetIcon(IReadOnlyList<string>? paths)
    {
        if (paths is null || paths.Count == 0) return;
        var images = new List<RlImage>();
        foreach (var path in paths)
        {
            var image = File.Exists(path) ? RL.LoadImage(path) : default;
            if (image.Data == null || image.Width <= 0)
            {
                Log.Warning(typeof(RaylibBackend), $"Window icon '{path}' could not be read; it is left out.");
                continue;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (RlImage* first = array) RL.SetWindowIcons(first, array.Length);
        foreach (var image in array) RL.UnloadImage(image);
    }

    /// <summary>The game's name fit for a file name; "game" (with a warning) when it is not.</summary>
    internal static string FileSafeName(string? name)
    {
        if (!string.IsNullOrWhiteSpace(name) && name.Trim() == name && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && name is not ("." or "..")) return name;
        Log.Warning(typeof(RaylibBackend), $"The game's file name '{name}' cannot name a file; using 'game'.");
        return "game";
    }

    // A phone-shaped window can be taller than a small monitor: shrink it, keeping its shape.
    private static void FitToMonitor(WindowOptions options)
    {
        int monitor = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(monitor), mw = RL.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0 || (options.Height <= mh && options.Width <= mw)) return;
        float scale = MathF.Min(mh * 0.92f / options.Height, mw * 0.92f / options.Width);
        int w = (int)(options.Width * scale), h = (int)(options.Height * scale);
        RL.SetWindowSize(w, h);
        Log.Info(typeof(RaylibBackend), $"Window {options.Width}x{options.Height} does not fit the {mw}x{mh} screen; opened at {w}x{h}.");
    }

    public override string Name => "raylib";
    public override int Width => RL.GetScreenWidth();
    public override int Height => RL.GetScreenHeight();
    public override float Dpi => 96f * MathF.Max(1f, RL.GetWindowScaleDPI().X);
    public override bool ShouldClose => RL.WindowShouldClose();
    public override bool IsFocused => RL.IsWindowFocused();
    public override bool IsMinimised => RL.IsWindowMinimized();
    public override bool IsHeadless => false;

    public override void PumpEvents()
    {
        RL.PollInputEvents();
        Sample();
    }

    /// <summary>
    /// Reads what the last event poll changed. Runs exactly once after every poll (ours, and the
    /// one inside EndDrawing): raylib's pressed/released flags only compare two polls.
    /// </summary>
    private void Sample()
    {
        var pos = RL.GetMousePosition();
        bool focused = RL.IsWindowFocused();
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseHeld = true;
            PendingInput.Add(InputEvent.Down(pos));
        }
        else if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            _mouseHeld = false;
            PendingInput.Add(InputEvent.Up(pos));
        }
        else if (pos != _lastMouse)
        {
            PendingInput.Add(InputEvent.Move(pos));
        }
        _lastMouse = pos;

        if (_wasFocused && !focused && _mouseHeld)
        {
            // The release may never arrive once the window lost focus.
            _mouseHeld = false;
            PendingInput.Add(InputEvent.Cancel(pos));
        }
        _wasFocused = focused;

        // The press queue keeps a press released within the same frame (a quick tap during a slow
        // frame), which the key state alone misses.
        _pressedKeys.Clear();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            _pressedKeys.Add(k);
        if (_pressedKeys.Contains(KeyboardKey.F12)) _shotRequested = true;
        foreach (var (key, rk) in s_keys)
        {
            bool pressed = RL.IsKeyPressed(rk) || _pressedKeys.Contains(rk);
            if (pressed) PendingInput.Add(InputEvent.KeyDown(key));
            if (RL.IsKeyReleased(rk) || (pressed && !RL.IsKeyDown(rk))) PendingInput.Add(InputEvent.KeyUp(key));
        }
        if (RL.IsMouseButtonPressed(MouseButton.Right)) PendingInput.Add(InputEvent.KeyDown(Key.MouseRight));
        if (RL.IsMouseButtonReleased(MouseButton.Right)) PendingInput.Add(InputEvent.KeyUp(Key.MouseRight));
        SamplePad();
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) PendingInput.Add(InputEvent.Scroll(wheel));
        if (PendingInput.Count > 1024) PendingInput.RemoveRange(0, PendingInput.Count - 1024);
    }

    private readonly HashSet<KeyboardKey> _pressedKeys = new();

    /// <summary>The first gamepad: its buttons as keys, its left stick (outside a dead zone) as the stick.</summary>
    private void SamplePad()
    {
        bool available = RL.IsGamepadAvailable(0);
        for (int i = 0; i < s_pad.Length; i++)
        {
            bool down = available && RL.IsGamepadButtonDown(0, s_pad[i].Button);
            if (down == _padHeld[i]) continue;
            _padHeld[i] = down;
            PendingInput.Add(down ? InputEvent.KeyDown(s_pad[i].Key) : InputEvent.KeyUp(s_pad[i].Key));
        }
        var stick = Vector2.Zero;
        if (available)
        {
            stick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || stick.Length() < STICK_DEAD_ZONE) stick = Vector2.Zero;
        }
        if (stick == _stick) return;
        _stick = stick;
        PendingInput.Add(InputEvent.StickAt(stick));
    }

    // ---- the window ----

    private WindowPlacement _windowed;

    public override bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public override WindowPlacement Placement => IsFullscreen ? _windowed : Current();

    private static WindowPlacement Current()
    {
        var pos = RL.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public override void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen) return;
        if (fullscreen) _windowed = Current();
        // Raylib keeps the window's place and size before it fills the monitor and puts them back after.
        RL.ToggleBorderlessWindowed();
        if (!fullscreen) Place(_windowed);
        int monitor = RL.GetCurrentMonitor();
        Log.Info(this, fullscreen
            ? $"Full screen: {RL.GetMonitorWidth(monitor)}x{RL.GetMonitorHeight(monitor)} on monitor {monitor}."
            : $"Windowed: {_windowed.Width}x{_windowed.Height} at {_windowed.X},{_windowed.Y}.");
    }

    public override WindowPlacement Place(WindowPlacement placement)
    {
        int monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        var p = Platform.Backend.Window.Fit(placement, MinimumWidth, MinimumHeight, (int)origin.X, (int)origin.Y,
            RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (IsFullscreen)
        {
            _windowed = p;
            return p;
        }
        RL.SetWindowSize(p.Width, p.Height);
        RL.SetWindowPosition(p.X, p.Y);
        return p;
    }

    protected override void RenderFrame(RenderWorld world)
    {
        int w = Width, h = Height;
        RL.BeginDrawing();
        DrawWorld(world, _list, w, h, out var stats);
        RL.EndDrawing();
        Sample();
        TrimAfterCollection();
        LastFrame = stats;
        world.LastFrame = stats;
        if (_shotRequested)
        {
            _shotRequested = false;
            SaveScreenshot(NextScreenshotPath());
        }
    }

    /// <summary>
    /// Gives the C heap's free pages back some frames after each full collection (a stage change):
    /// software GL keeps buffers and textures there, and a stage's loading and the meshes freed
    /// after it leave free pages the allocator would keep resident. A trim takes 1-4 ms; none
    /// happen while play goes on without full collections.
    /// </summary>
    private void TrimAfterCollection()
    {
        int full = GC.CollectionCount(2);
        if (full != _fullCollections)
        {
            _fullCollections = full;
            _trimIn = TRIM_DELAY_FRAMES;
        }
        if (_trimIn > 0 && --_trimIn == 0) NativeHeap.Trim();
    }

    /// <summary>F12's screenshots go to the data folder, named by the moment they were taken.</summary>
    private string NextScreenshotPath() => Path.Combine(App.DataPath, "screenshots",
        $"{_appName}-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    private void DrawWorld(RenderWorld world, RenderList list, int w, int h, out FrameStats stats)
    {
        var camera = world.MainCamera;
        int drawn = 0, culled = 0, triangles = 0, calls = 0;
        if (camera is not null && !world.SceneCovered)
        {
            list.Build(world, camera, w, h);
            RL.ClearBackground(RaylibPainter.ToRl(list.ClearColor));
            _scene.Draw(list);
            drawn = list.DrawnCount;
            culled = list.Culled;
            triangles = list.Triangles;
            calls = _scene.DrawCalls;
        }
        else
        {
            RL.ClearBackground(RaylibPainter.ToRl(Color.Black));
        }
        _painter.Begin(w, h);
        world.Overlays.DrawAll(_painter);
        _painter.End();
        stats = new FrameStats(world.Renderers.Count, drawn, culled, calls, triangles, world.Overlays.Count);
    }

    /// <summary>Draws the current world again into an off-screen target of the window's size and saves it.</summary>
    public override bool SaveScreenshot(string path)
    {
        if (World is null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            int w = Width, h = Height;
            var target = RL.LoadRenderTexture(w, h);
            RL.BeginTextureMode(target);
            DrawWorld(World, _offscreenList, w, h, out _);
            RL.EndTextureMode();
            var image = ReadBack(target);
            RL.UnloadRenderTexture(target);
            bool ok = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (ok) Log.Info(this, $"Screenshot saved: {path}");
            else Log.Error(this, $"Screenshot could not be written: {path}");
            return ok;
        }
        catch (IOException e)
        {
            Log.Error(this, $"Screenshot could not be written: {path} ({e.Message})");
            return false;
        }
    }

    // Render targets read back bottom row first.
    private static RlImage ReadBack(RenderTexture2D target)
    {
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref image);
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private RlImage RenderOffscreen(Camera camera, IReadOnlyList<Entity> roots, int width, int height)
    {
        var world = World ?? RenderWorld.Current;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        _offscreenList.Build(world, camera, width, height, Graphics.CollectRenderers(roots));
        var target = RL.LoadRenderTexture(width, height);
        RL.BeginTextureMode(target);
        RL.ClearBackground(RaylibPainter.ToRl(camera.ClearColor));
        _scene.Draw(_offscreenList);
        RL.EndTextureMode();
        var image = ReadBack(target);
        RL.UnloadRenderTexture(target);
        return image;
    }

    public override Image RenderToImage(Camera camera, IReadOnlyList<Entity> roots, int width, int height)
    {
        var rl = RenderOffscreen(camera, roots, width, height);
        var pixels = new byte[rl.Width * rl.Height * 4];
        new ReadOnlySpan<byte>(rl.Data, pixels.Length).CopyTo(pixels);
        var image = new Image(rl.Width, rl.Height, pixels);
        RL.UnloadImage(rl);
        return image;
    }

    public override Texture RenderToTexture(Camera camera, IReadOnlyList<Entity> roots, int width, int height)
    {
        var rl = RenderOffscreen(camera, roots, width, height);
        var texture = RL.LoadTextureFromImage(rl);
        RL.UnloadImage(rl);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Texture("render", texture.Width, texture.Height, texture);
    }

    public override Texture LoadTexture(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            Log.Error(this, $"Texture not found: {path}");
            return new Texture(name, 0, 0);
        }
        var t = RL.LoadTexture(path);
        if (!RL.IsTextureValid(t))
        {
            Log.Error(this, $"Texture could not be read: {path}");
            return new Texture(name, 0, 0);
        }
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        return new Texture(name, t.Width, t.Height, t);
    }

    public override Texture CreateTexture(Image image, string name = "image")
    {
        fixed (byte* p = image.Pixels)
        {
            var rl = new RlImage
            {
                Data = p,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = RL.LoadTextureFromImage(rl);
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            return new Texture(name, t.Width, t.Height, t);
        }
    }

    public override Font LoadFont(string path, int size, IEnumerable<int>? extraCodepoints = null)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            ReportFont(path, "is missing");
            return new Font(name, size);
        }
        // Printable ASCII plus the extra characters asked for.
        var codepoints = Enumerable.Range(32, 95).Concat(extraCodepoints ?? Array.Empty<int>()).Distinct().ToArray();
        // Raylib warns about every glyph taller than the nominal size (accents): expected, not news.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var f = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib hands back its own built-in font for a file it cannot read.
        if (!RL.IsFontValid(f) || f.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            ReportFont(path, "could not be read");
            return new Font(name, size);
        }
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        ReleaseGlyphImages(f);
        return new Font(name, size, f);
    }

    // Raylib keeps each glyph's own picture beside the atlas; drawing and measuring read only the
    // atlas and the glyph metrics, so the pictures (megabytes at the large sizes) are let go.
    private static void ReleaseGlyphImages(Raylib_cs.Font f)
    {
        for (int i = 0; i < f.GlyphCount; i++)
        {
            ref var image = ref f.Glyphs[i].Image;
            if (image.Data == null) continue;
            RL.UnloadImage(image);
            image = default;
        }
    }

    private readonly HashSet<string> _reportedFonts = new();

    /// <summary>One line per font file however many sizes are asked for.</summary>
    private void ReportFont(string path, string why)
    {
        if (_reportedFonts.Add(path)) Log.Error(this, $"Font file '{path}' {why}; texts use the built-in font.");
    }

    public override Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) =>
        RaylibPainter.Measure(_utf8, font, text, size, spacing);

    public override void Release(Texture texture)
    {
        if (texture.Handle is Texture2D t) RL.UnloadTexture(t);
        texture.Handle = null;
    }

    public override void Release(Font font)
    {
        if (font.Handle is Raylib_cs.Font f) RL.UnloadFont(f);
        font.Handle = null;
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        base.Dispose();
        _scene.Dispose();
        _painter.Release();
        RL.CloseWindow();
        try { Directory.Delete(_builtInShots, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
