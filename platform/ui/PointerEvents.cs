using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The primary pointer's press as UI handlers see it. One instance per event system, reused for
/// every press. Positions are window pixels from the top-left corner, as Input reports them.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Current position (window pixels, top-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event, window pixels, y down like <see cref="Position"/>.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The same movement with y pointing up, as layout space counts it.</summary>
    public Vector2 DeltaUp => new(Delta.X, -Delta.Y);

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic hit when the press began, and the one under the pointer now.</summary>
    public Graphic? PressRaycast { get; internal set; }
    public Graphic? CurrentRaycast { get; internal set; }

    /// <summary>The element that took the press (a down handler, else a click handler), if any.</summary>
    public Entity? PointerPress { get; internal set; }

    /// <summary>The element that receives drag events, if any.</summary>
    public Entity? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>False once a drag began elsewhere or the press was cancelled: the release will not click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>A handler of the potential drag may clear this to start dragging on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Real time of the press, seconds.</summary>
    public float PressTime { get; internal set; }

    public float ScrollDelta { get; internal set; }

    /// <summary>The canvas of the element hit at the press (for converting pixels into layout units).</summary>
    public Canvas? Canvas { get; internal set; }

    public bool Used { get; private set; }
    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release on the same element, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Sent to the drag receiver at the press, before any movement (a scroll view stops coasting).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Mouse wheel over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
