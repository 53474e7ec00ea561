/*
 * Supplies the members that the attribute scan is tried on: usable ones, which record what reached
 * them, and ones the loader must skip or report. Methods note their calls in Calls or Pressed,
 * while fields and properties simply hold the value. Plain is the control case with no attributes.
 */
using Platform.Core;

namespace Brimlo.DebugTool.Tests;

/// <summary>A scene component with every kind of annotated member, good and bad.</summary>
public class Annotated : Component
{
    public int Pressed;
    public int StaticPressed;
    public float Angle;
    public List<string> Calls = new();

    [DTButton] private void Secret() => Pressed++;
    [DTButton("Named", false)] public void Visible() => Calls.Add("Visible");
    [DTButton] public void WithArgument(int n) => Calls.Add("arg");
    [DTButton] public static void Static() { }

    [DTRange("Turn", 10f, 0f, 90f)] public void Turn(float a) => Calls.Add($"Turn {a}");
    [DTRange("Speed", 3f, 0f, 5f)] public float Speed;
    [DTRange("Count", 2f, 0f, 5f)] public int Count;
    [DTRange] public float Scale { get; set; }
    /// <summary>
    /// With no setter, the default of 0.5 cannot be written, which makes the loader report this
    /// property.
    /// </summary>
    [DTRange("Fixed", 0.5f)] public float Fixed => 1f;
    [DTRange("Upside down", 5f, 10f, 0f)] public float Reversed;

    [DTToggle] public void Flip(bool on) => Calls.Add($"Flip {on}");
    [DTToggle("Shield", true)] private bool _shield;
    [DTToggle("Wrong", true)] public float NotABool;
    /// <summary>
    /// Starts true so that the attribute's default of false is seen to overwrite it.
    /// </summary>
    [DTToggle] public bool Armed { get; set; } = true;

    public bool Shield => _shield;
}

/// <summary>Nothing annotated: adds no widget.</summary>
public class Plain : Component
{
    public float Value;
    public void Do() { }
}
