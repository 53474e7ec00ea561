/*
 * Builds a fixed menu on a canvas and measures what it costs to tick and draw it without a
 * graphics device. Setup creates the engine, the widgets and an endless tween, warms everything
 * up, and refuses to go on if too little was drawn. Both benchmarks then draw the same canvas
 * through the same counting painter: Frame ticks the engine first, Draw does not. The painter's
 * counter is shared, so each benchmark clears it before drawing and returns the total.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Render;
using Platform.Tween;
using Platform.UI;
using Color = Platform.Core.Color;
using Font = Platform.Render.Font;
using Rect = Platform.Render.Rect;

namespace Bench;

/// <summary>
/// A menu-like canvas of about forty widgets (panels, buttons with inline coins, labels,
/// switches, a slider, a drop-down, a scroll list, a bar) laid out and drawn each frame through
/// a painter that draws nothing, with one bar filling continuously.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private Engine _engine = null!;
    private Canvas _canvas = null!;
    private readonly NullPainter _painter = new();

    /// <summary>
    /// Each drawing or clipping call only adds one to Calls, so the benchmark's time goes to the UI
    /// code and not to rendering. Clip pushes and pops count too, which matters when reading the
    /// total.
    /// </summary>
    private sealed class NullPainter : IPainter
    {
        public int Calls;
        public int Width => 540;
        public int Height => 960;
        public void FillRect(Rect rect, Color color) => Calls++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
        public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
        public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Calls++;
        public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f) => Calls++;
        /// <summary>
        /// Measuring is not counted, and it returns an estimate, since layout needs text sizes even
        /// though no glyph is drawn.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) => Font.EstimateSize(text, size, spacing);
        public void PushClip(Rect rect) => Calls++;
        public void PopClip() => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _engine = EngineSystems.InstallAll(new Engine());
        // Labels below use sprite 0 in their markup, so the coin is registered before they are
        // made.
        CoinIcon.Register(SpriteSet.Default);
        _canvas = Ui.Canvas("Menu");
        var root = _canvas.Transform;

        var coins = Ui.Panel(root, "Coins", radius: 44f, shadow: Shadow.Small);
        coins.Rect().Place(new Vector2(1f, 1f), new Vector2(300f, 100f), new Vector2(-40f, -60f));
        Ui.Label(coins.Transform, "1250 <sprite=0>", 56f, UiTheme.Ink, TextAnchor.MiddleRight, UiFont.Heavy).Rect().Stretch(right: 28f);
        Ui.Title(root, "LEVEL 5", 96f).Rect().Place(new Vector2(0.5f, 1f), new Vector2(700f, 140f), new Vector2(0f, -200f));
        var bar = Ui.ProgressBar(root, new Vector2(720f, 60f));
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(720f, 60f), new Vector2(0f, -360f));
        // The fill takes 2 seconds each way, about 120 ticks at 1/60, and loops for good, so Frame
        // has a moving value to handle however long the run lasts.
        bar.Fill!.DoFillAmount(1f, 2f).SetLoops(-1, LoopType.Yoyo);

        var card = Ui.Panel(root, "Card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 1100f), Vector2.Zero);
        var rows = Ui.Node("Rows", card.Transform).Stretch(60f, 60f, 60f, 400f);
        var group = rows.Entity.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 24f;
        // The group sets the width of its children, which is why the rows below give 0 as their
        // width and only a real height.
        group.ChildControlWidth = group.ChildForceExpandWidth = true;
        foreach (var name in new[] { "Sound", "Music", "Vibration" })
        {
            var row = Ui.Node(name, rows.Transform);
            row.SizeDelta = new Vector2(0f, 110f);
            Ui.Label(row.Transform, name, 60f, UiTheme.Ink, TextAnchor.MiddleLeft).Rect().Stretch(right: 260f);
            Ui.Switch(row.Transform).Rect().Place(new Vector2(1f, 0.5f), new Vector2(200f, 104f), Vector2.Zero);
        }
        Ui.Slider(rows.Transform, value: 0.7f).Rect().SizeDelta = new Vector2(0f, 96f);
        Ui.Dropdown(rows.Transform, new[] { "English", "Deutsch" }).Rect().SizeDelta = new Vector2(0f, 120f);

        var scroll = Ui.ScrollView(card.Transform, vertical: false, out var content);
        scroll.Rect().Place(new Vector2(0.5f, 0f), new Vector2(780f, 300f), new Vector2(0f, 60f));
        // Eight cells of 240 make at least 1920 across, well over the 780 of the view, so part of
        // the content lies outside it. Their amounts run from 100 to 450.
        for (int i = 0; i < 8; i++)
        {
            var cell = Ui.Panel(content.Transform, "Cell", UiTheme.PanelSoft, UiTheme.CHIP_RADIUS, withShadow: false);
            cell.Rect().SizeDelta = new Vector2(240f, 0f);
            Ui.Label(cell.Transform, "<size=150%><sprite=0></size>\n" + (100 + 50 * i), 48f).Rect().Stretch();
        }
        var play = Ui.Button(root, "PLAY", size: new Vector2(640f, 190f), fontSize: 80f);
        play.Rect().Place(new Vector2(0.5f, 0f), new Vector2(640f, 190f), new Vector2(0f, 120f));
        Ui.Button(root, "+75<sprite=0>", UiTheme.ButtonStyle.Yellow).Rect().Place(new Vector2(0f, 0f), new Vector2(380f, 170f), new Vector2(40f, 340f));
        Ui.Button(root, "SHOP", UiTheme.ButtonStyle.Blue).Rect().Place(new Vector2(1f, 0f), new Vector2(380f, 170f), new Vector2(-40f, 340f));
        Ui.RoundButton(card.Transform, "X", UiTheme.ButtonStyle.Red, 120f).Rect().Place(new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(30f, 30f));

        // Thirty frames, half a second of game time, let layout and tweens get going before the
        // count is checked.
        for (int i = 0; i < 30; i++) Frame();
        int calls = Draw();
        // Guards the measurement: a menu that failed to build or lay out would give a fast but
        // meaningless result, so Setup fails instead.
        if (calls < 150) throw new InvalidOperationException($"The menu drew only {calls} shapes and texts.");
        Console.WriteLine($"// menu: {calls} painter calls per frame");
    }

    [Benchmark(Description = "UI frame: engine tick (routing, tweens) + layout + draw of a ~40-widget menu")]
    public int Frame()
    {
        _engine.Tick(1f / 60f);
        // Cleared after the tick, so the result holds only this draw's calls. Returning it also
        // keeps the work from being optimised away.
        _painter.Calls = 0;
        _canvas.Draw(_painter);
        return _painter.Calls;
    }

    [Benchmark(Description = "UI draw only: the same canvas through a painter that draws nothing")]
    public int Draw()
    {
        // Nothing ticks between these calls, so the bar's fill stands still and each call draws
        // the same state.
        _painter.Calls = 0;
        _canvas.Draw(_painter);
        return _painter.Calls;
    }
}
