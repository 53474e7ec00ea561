namespace Platform.UI;

/// <summary>
/// Marks a still part of a canvas (a backdrop of many layered shapes): the painter may keep the
/// element and everything under it as one picture and draw that while it stays where it is.
/// Whoever changes anything inside calls <see cref="Changed"/>; size, position and the groups'
/// alpha are watched already.
/// </summary>
public sealed class KeptPicture : Core.Component
{
    /// <summary>Counts the changes inside; a new value draws a new picture.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;
}
