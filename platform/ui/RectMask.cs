using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Clips the drawing of everything below to this element's rectangle, and keeps the pointer
/// from reaching clipped-away parts (a scroll view's viewport).
/// </summary>
public sealed class RectMask : Component
{
}
