using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// What one engine's UI shares: the layout stamp canvases compare to skip clean passes, and the
/// default fonts and icon set. One per engine, so engines side by side never see each other's
/// changes.
/// </summary>
internal sealed class UiState
{
    private static readonly ConditionalWeakTable<Engine, UiState> s_byEngine = new();
    private static readonly UiState s_withoutEngine = new();

    /// <summary>Grows on every change of any element's layout values.</summary>
    public int LayoutStamp;

    public UiFont? Bold;
    public UiFont? Heavy;
    public SpriteSet? Sprites;

    // A weak table rather than an engine system: looked up from any thread, and gone with its engine.
    public static UiState Of(Engine engine) => s_byEngine.GetValue(engine, static _ => new UiState());

    /// <summary>The current engine's, or the one of code that runs without an engine.</summary>
    public static UiState Current => Engine.CurrentOrNull is { } e ? Of(e) : s_withoutEngine;
}
