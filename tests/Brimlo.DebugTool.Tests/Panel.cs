/*
 * Sets up the world and the debug tool that most tests here start from, with shortcuts to its
 * window, views and widgets. Tool stays the one built here, even after a test destroys it and
 * builds another.
 */
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Brimlo.DebugTool.Tests;

/// <summary>A headless world with the debug panel built as the game builds it.</summary>
internal sealed class Panel : IDisposable
{
    /// <summary>
    /// The callback runs in a live world ahead of the tool, which is the place to store preferences
    /// or add components that its start should find. The two frames let that start finish.
    /// </summary>
    public Panel(Action? before = null, bool useOverlay = true)
    {
        World = new TestWorld();
        before?.Invoke();
        Tool = DebugPanel.Build(useOverlay);
        World.Frames(2);
    }

    public TestWorld World { get; }
    public DebugTool Tool { get; }
    public Window Window => Tool.GetComponent<Window>()!;
    public FullView Full => Tool.FullView!;
    public MainView Strip(Window.ScreenPlacing p) => (MainView)(p switch
    {
        Window.ScreenPlacing.Up => Window.UpMainView,
        Window.ScreenPlacing.Down => Window.DownMainView,
        Window.ScreenPlacing.Left => Window.LeftMainView,
        _ => Window.RightMainView,
    })!;

    public IEnumerable<string> Errors => World.Log.Errors;

    /// <summary>The widgets' labels in the full list's order.</summary>
    public List<string> Labels() => Full.Wrappers.Select(w => Label(w.Widget!)).ToList();

    public static string Label(Widget w) => w switch
    {
        ButtonWidget b => b.DescriptionText!.Content,
        ToggleWidget t => t.DescriptionText!.Content,
        RangeWidget r => r.DescriptionText!.Content,
        _ => "",
    };

    /// <summary>
    /// Single throws if the label is missing or used twice, and the cast throws if the widget is of
    /// another kind.
    /// </summary>
    public T Widget<T>(string label) where T : Widget =>
        (T)Full.Wrappers.Select(w => w.Widget!).Single(w => Label(w) == label);

    public void Dispose() => World.Dispose();
}
