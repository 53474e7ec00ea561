/*
 * Drives an on-screen diagnostics display from a single entry point, Draw, which records a sample,
 * refreshes the cached strings when they are due, then sizes, places and paints the modules.
 * Settings live in two arrays indexed by ModuleKind and are read afresh on each Draw, while the
 * strings wait for the dirty flag or the text timer. EnableSurface puts the component among the
 * render layers and OnDestroy takes it out, but nothing is painted until IsOn is also set. Frame
 * times and audio peaks share one ring index, so a slot in either array belongs to the same Draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Backend;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Platform.Services;

/// <summary>
/// The performance overlay: frame rate with a graph, managed and resident memory, the audio
/// level, and a device block (graphics device, window size, cores, runtime), drawn over
/// everything. Each module is FULL (values and graph), TEXT (values), BASIC (one line),
/// BACKGROUND (measures, draws nothing) or OFF; the three graph modules share a corner, the
/// device block has its own. Text is rebuilt a few times a second, not every frame.
/// </summary>
public sealed class PerfOverlay : Component, IOverlayLayer
{
    /// <summary>
    /// Draw skips Background and Off alike; sampling does not look at the states.
    /// </summary>
    public enum ModuleState { Full = 0, Text = 1, Basic = 2, Background = 3, Off = 4 }

    public enum ModulePosition { TopRight = 0, TopLeft = 1, BottomRight = 2, BottomLeft = 3, Free = 4 }

    /// <summary>
    /// The numbers index _states and _positions, and Draw relies on 0 to 2 being the graph modules
    /// and 3 the device block, so renumbering means changing all of these.
    /// </summary>
    public enum ModuleKind { Fps = 0, Ram = 1, Audio = 2, Advanced = 3 }

    public const int LAYER_ORDER = 1_000_000;
    /// <summary>
    /// Ring length in drawn frames, not in time: 90 samples span 1.5 s at 60 frames per second and
    /// 3 s at 30.
    /// </summary>
    private const int SAMPLES = 90;
    private const float TEXT_PERIOD = 0.25f;

    /// <summary>
    /// Entries follow the order of ModuleKind, as do those of _positions.
    /// </summary>
    private readonly ModuleState[] _states = { ModuleState.Full, ModuleState.Full, ModuleState.Full, ModuleState.Text };
    private readonly ModulePosition[] _positions = { ModulePosition.TopRight, ModulePosition.TopRight, ModulePosition.TopRight, ModulePosition.BottomLeft };
    private readonly float[] _frameTimes = new float[SAMPLES];
    private readonly float[] _audio = new float[SAMPLES];
    /// <summary>
    /// The next slot to overwrite, which makes it the oldest sample too once the ring has filled.
    /// </summary>
    private int _sample;
    private float _nextText;
    private bool _surface;
    /// <summary>
    /// Starts true so that the first Draw fills _device before ModuleSize measures it.
    /// </summary>
    private bool _dirty = true;
    private string _fpsLine = "", _fpsExtra = "", _ramLine = "", _ramExtra = "", _audioLine = "";
    private string[] _device = Array.Empty<string>();
    /// <summary>
    /// Highest resident size seen at a text rebuild; a spike between two rebuilds is missed.
    /// </summary>
    private double _peakMb;

    /// <summary>Whether the overlay draws at all.</summary>
    public bool IsOn { get; set; }

    /// <summary>Panels behind the modules.</summary>
    public bool Background { get; set; } = true;

    /// <summary>Where FREE puts a module: its top-left corner as fractions of the window.</summary>
    public Vector2 FreeAnchor { get; set; } = new(0.04f, 0.3f);

    public int Order => LAYER_ORDER;

    /// <summary>Registers the overlay's drawing with the renderer (once).</summary>
    public void EnableSurface()
    {
        // The flag also tells OnDestroy whether there is a registration to undo.
        if (_surface) return;
        _surface = true;
        RenderLayers.Current.Add(this);
    }

    public bool HasSurface => _surface;

    public ModuleState GetState(ModuleKind kind) => _states[(int)kind];
    public void SetState(ModuleKind kind, ModuleState state) { _states[(int)kind] = state; _dirty = true; }

    public ModulePosition GetPosition(ModuleKind kind) => _positions[(int)kind];
    public void SetPosition(ModuleKind kind, ModulePosition position) { _positions[(int)kind] = position; _dirty = true; }

    /// <summary>The graph modules' corner (the frame-rate module's, which the others follow).</summary>
    public ModulePosition GraphPosition => _positions[(int)ModuleKind.Fps];
    public ModulePosition AdvancedPosition => _positions[(int)ModuleKind.Advanced];
    public void SetAdvancedPosition(ModulePosition position) => SetPosition(ModuleKind.Advanced, position);

    /// <summary>Takes every setting into use at once (text rebuilt on the next frame).</summary>
    public void ApplyParameters() => _dirty = true;

    protected internal override void OnDestroy()
    {
        if (_surface) RenderLayers.Current.Remove(this);
    }

    public void Draw(IPainter painter)
    {
        // Returning before Sample freezes the history while the overlay is off, so the graphs
        // resume with the old samples still in them.
        if (!IsOn) return;
        Sample();
        // Sizes are designed for a 960-pixel-high window: 1080 gives 1.125, and below 576 the
        // scale stays at 0.6 to keep text legible.
        float scale = MathF.Max(0.6f, painter.Height / 960f);
        // Must come before the layout, because the device block's width and height depend on the
        // rebuilt lines.
        if (_dirty || Time.Real >= _nextText) RebuildText(painter);

        var graph = new List<ModuleKind>(3);
        for (int k = 0; k < 3; k++)
            if (_states[k] is not (ModuleState.Off or ModuleState.Background)) graph.Add((ModuleKind)k);
        // Modules of one corner stack away from its edge.
        foreach (var group in graph.GroupBy(k => _positions[(int)k]))
        {
            // Restarts for each corner. Three Full modules at scale 1 get offsets 0, 110 and 178,
            // from heights 104 and 62 plus a gap of 6 each.
            float offset = 0f;
            foreach (var kind in group)
            {
                var size = ModuleSize(kind, scale, painter);
                var at = Place(group.Key, size, offset, painter, scale);
                DrawModule(painter, kind, new Rect(at.X, at.Y, size.X, size.Y), scale);
                offset += size.Y + 6f * scale;
            }
        }
        // Placed at offset 0, outside the stacking above, hence the need for a corner that no
        // graph module uses.
        if (_states[3] is not (ModuleState.Off or ModuleState.Background))
        {
            var size = ModuleSize(ModuleKind.Advanced, scale, painter);
            var at = Place(_positions[3], size, 0f, painter, scale);
            DrawModule(painter, ModuleKind.Advanced, new Rect(at.X, at.Y, size.X, size.Y), scale);
        }
    }

    private void Sample()
    {
        _frameTimes[_sample] = Time.UnscaledDelta;
        _audio[_sample] = AudioSystem.Of(Engine.Current).Peak;
        _sample = (_sample + 1) % SAMPLES;
    }

    private float AverageFrameTime()
    {
        float sum = 0f;
        int n = 0;
        // Slots not yet filled hold 0 and are left out: after ten frames of 16 ms the average is
        // 16 ms, not 1.8.
        foreach (var f in _frameTimes) if (f > 0f) { sum += f; n++; }
        return n == 0 ? 0f : sum / n;
    }

    private void RebuildText(IPainter painter)
    {
        _dirty = false;
        _nextText = Time.Real + TEXT_PERIOD;
        float avg = AverageFrameTime();
        float worst = _frameTimes.Max();
        // The rate is the inverse of the mean frame time, not a mean of rates: frames of 10 ms and
        // 30 ms give 50 FPS, not 67.
        _fpsLine = avg > 0f ? $"{1f / avg:0} FPS" : "-- FPS";
        _fpsExtra = $"{avg * 1000f:0.0} ms avg  {worst * 1000f:0.0} ms max";
        // Passing false reads the total without waiting for a garbage collection, so the overlay
        // does not disturb what it measures.
        double managed = GC.GetTotalMemory(false) / 1048576.0;
        double resident = Environment.WorkingSet / 1048576.0;
        _peakMb = Math.Max(_peakMb, resident);
        _ramLine = $"RAM {resident:0} MB";
        _ramExtra = $"managed {managed:0.0} MB  peak {_peakMb:0} MB";
        float level = AudioSystem.Of(Engine.Current).Peak;
        // Decibels relative to a level of 1, so 0.5 shows as -6 dB. The threshold, -100 dB, also
        // keeps zero away from the logarithm, which would give minus infinity.
        _audioLine = level > 1e-5f ? $"AUDIO {20f * MathF.Log10(level):0} dB" : "AUDIO silent";
        string gpu = RenderWorld.Current.Device is IBackend { IsHeadless: false } ? Backend.Raylib.GlInfo.Describe() : "no graphics device";
        _device = new[]
        {
            gpu,
            $"window {painter.Width}x{painter.Height}",
            $"{Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}",
            RuntimeInformation.FrameworkDescription,
        };
    }

    private Vector2 ModuleSize(ModuleKind kind, float s, IPainter painter)
    {
        float w = 250f * s;
        var state = _states[(int)kind];
        if (kind == ModuleKind.Advanced)
        {
            // All lines are measured even in Basic, so the width does not change with the state;
            // only the height does, 88 for four lines and 31 for one at scale 1.
            float longest = 0f;
            var font = FontFor(14f * s);
            foreach (var line in _device) longest = MathF.Max(longest, painter.MeasureText(font, line, 14f * s).X);
            int lines = state == ModuleState.Basic ? 1 : _device.Length;
            return new Vector2(MathF.Min(painter.Width - 16f * s, longest + 20f * s), (lines * 19f + 12f) * s);
        }
        // These heights must agree with the offsets in DrawModule: the frame-rate graph starts 50
        // below the top and is 48 high, leaving 6 of the 104 as bottom padding.
        return state switch
        {
            ModuleState.Full => new Vector2(w, kind == ModuleKind.Fps ? 104f * s : 62f * s),
            ModuleState.Text => new Vector2(w, 50f * s),
            _ => new Vector2(150f * s, 30f * s),
        };
    }

    /// <summary>
    /// The offset pushes down from the top and up from the bottom, so in a bottom corner the first
    /// module sits lowest. Free stacks downwards from its anchor.
    /// </summary>
    private Vector2 Place(ModulePosition corner, Vector2 size, float offset, IPainter painter, float s)
    {
        float m = 8f * s;
        return corner switch
        {
            ModulePosition.TopLeft => new Vector2(m, m + offset),
            ModulePosition.BottomRight => new Vector2(painter.Width - m - size.X, painter.Height - m - size.Y - offset),
            ModulePosition.BottomLeft => new Vector2(m, painter.Height - m - size.Y - offset),
            ModulePosition.Free => new Vector2(FreeAnchor.X * painter.Width, FreeAnchor.Y * painter.Height + offset),
            _ => new Vector2(painter.Width - m - size.X, m + offset),
        };
    }

    private static Font FontFor(float size) => UiFont.Bold.Pick(size).Font;

    private void DrawModule(IPainter p, ModuleKind kind, Rect r, float s)
    {
        if (Background) p.FillRoundedRect(r, 8f * s, new Color(0.04f, 0.05f, 0.1f, 0.72f));
        var state = _states[(int)kind];
        float x = r.X + 10f * s, y = r.Y + 6f * s;
        float big = 20f * s, small = 14f * s;
        var ink = new Color(1f, 1f, 1f, 0.95f);
        var soft = new Color(0.8f, 0.85f, 0.95f, 0.9f);
        switch (kind)
        {
            case ModuleKind.Fps:
            {
                float avg = AverageFrameTime();
                // Green up to about 18.2 ms, yellow up to 33.3 ms, red beyond; an average of 20 ms
                // is yellow. It is recomputed on each Draw, so the colour can change before the
                // text does.
                var tone = avg <= 1f / 55f ? new Color(0.45f, 0.95f, 0.5f) : avg <= 1f / 30f ? new Color(1f, 0.85f, 0.3f) : new Color(1f, 0.4f, 0.35f);
                Label(p, FontFor(big), _fpsLine, new Vector2(x, y), big, tone);
                if (state == ModuleState.Basic) break;
                Label(p, FontFor(small), _fpsExtra, new Vector2(x, y + 24f * s), small, soft);
                if (state == ModuleState.Full)
                    Graph(p, _frameTimes, new Rect(x, y + 44f * s, r.Width - 20f * s, 48f * s), 1f / 20f, tone, 1f / 60f);
                break;
            }
            case ModuleKind.Ram:
                Label(p, FontFor(big), _ramLine, new Vector2(x, y), big, new Color(0.55f, 0.8f, 1f));
                if (state == ModuleState.Basic) break;
                Label(p, FontFor(small), _ramExtra, new Vector2(x, y + 24f * s), small, soft);
                if (state == ModuleState.Full)
                {
                    // Read live, so the bar moves between text rebuilds. With 50 MB managed out of
                    // 200 MB resident a quarter of it is filled.
                    double managed = GC.GetTotalMemory(false) / 1048576.0, resident = Environment.WorkingSet / 1048576.0;
                    var bar = new Rect(x, y + 44f * s, r.Width - 20f * s, 6f * s);
                    p.FillRect(bar, new Color(1f, 1f, 1f, 0.15f));
                    float share = resident <= 0 ? 0f : (float)Math.Clamp(managed / resident, 0, 1);
                    p.FillRect(new Rect(bar.X, bar.Y, bar.Width * share, bar.Height), new Color(0.55f, 0.8f, 1f));
                }
                break;
            case ModuleKind.Audio:
                Label(p, FontFor(big), _audioLine, new Vector2(x, y), big, new Color(1f, 0.75f, 0.95f));
                if (state == ModuleState.Basic) break;
                // Full has the graph where Text has the playing count. The mark of -1 means no
                // target line.
                if (state == ModuleState.Full)
                    Graph(p, _audio, new Rect(x, y + 26f * s, r.Width - 20f * s, 26f * s), 1f, new Color(1f, 0.75f, 0.95f), -1f);
                else
                    Label(p, FontFor(small), $"{AudioSystem.Of(Engine.Current).PlayingCount} playing", new Vector2(x, y + 24f * s), small, soft);
                break;
            case ModuleKind.Advanced:
                int lines = state == ModuleState.Basic ? 1 : _device.Length;
                // The second bound covers an empty _device, for which Basic would still ask for
                // one line.
                for (int i = 0; i < lines && i < _device.Length; i++)
                    Label(p, FontFor(small), _device[i], new Vector2(x, y + i * 19f * s), small, i == 0 ? ink : soft);
                break;
        }
    }

    // Without a panel behind it the text gets a dark shadow, so it reads over a light ground.
    private void Label(IPainter p, Font font, string text, Vector2 at, float size, Color color)
    {
        // Drawn first so that the text lies on top of it.
        if (!Background) p.DrawText(font, text, at + new Vector2(1.5f, 1.5f), size, new Color(0f, 0f, 0f, 0.75f));
        p.DrawText(font, text, at, size, color);
    }

    // Oldest sample on the left; a thin line marks the target where one is given.
    private void Graph(IPainter p, float[] values, Rect r, float full, Color color, float mark)
    {
        p.FillRect(r, new Color(1f, 1f, 1f, 0.08f));
        float w = r.Width / SAMPLES;
        for (int i = 0; i < SAMPLES; i++)
        {
            // Starts at the oldest slot and wraps: with _sample at 3, the first bar reads slot 3
            // and the last reads slot 2, the newest.
            float v = values[(_sample + i) % SAMPLES];
            // Values above full are cut at the top edge: with full at 50 ms, a 100 ms frame looks
            // the same as a 50 ms one.
            float h = Math.Clamp(v / full, 0f, 1f) * r.Height;
            if (h > 0f) p.FillRect(new Rect(r.X + i * w, r.YMax - h, MathF.Max(1f, w - 0.5f), h), color);
        }
        if (mark > 0f)
        {
            // Uses the same scale as the bars, so 1/60 s against a full height of 1/20 s lies a
            // third of the way up.
            float y = r.YMax - Math.Clamp(mark / full, 0f, 1f) * r.Height;
            p.DrawLine(new Vector2(r.X, y), new Vector2(r.XMax, y), 1f, new Color(1f, 1f, 1f, 0.5f));
        }
    }
}
