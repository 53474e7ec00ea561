/*
 * Holds the fixed colours, corner radii and sizes that widgets draw with, and maps a button style
 * to its colours. Nothing here changes after type initialisation, so reads need no set-up or order
 * of calls. Colors is the only logic: it picks from the fields above it, so a changed shade
 * reaches the buttons that ask through it.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>The house look: bright arcade colours, rounded shapes, soft shadows, bold type.</summary>
public static class UiTheme
{
    public static readonly Color Green = Color.FromBytes(0x4C, 0xD1, 0x5E);
    public static readonly Color GreenLip = Color.FromBytes(0x2C, 0x9C, 0x44);
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xBE, 0x2E);
    public static readonly Color YellowLip = Color.FromBytes(0xE0, 0x84, 0x12);
    public static readonly Color Blue = Color.FromBytes(0x3D, 0xA5, 0xFF);
    public static readonly Color BlueLip = Color.FromBytes(0x22, 0x74, 0xD6);
    public static readonly Color Red = Color.FromBytes(0xFF, 0x5F, 0x5F);
    public static readonly Color RedLip = Color.FromBytes(0xCF, 0x3A, 0x45);
    public static readonly Color Purple = Color.FromBytes(0x8C, 0x6B, 0xFF);
    public static readonly Color PurpleLip = Color.FromBytes(0x5F, 0x45, 0xD0);

    public static readonly Color Panel = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color PanelSoft = Color.FromBytes(0xEE, 0xF2, 0xFF);
    public static readonly Color PanelLip = Color.FromBytes(0xC9, 0xD2, 0xEE);
    public static readonly Color Ink = Color.FromBytes(0x2B, 0x2F, 0x45);
    public static readonly Color InkSoft = Color.FromBytes(0x7D, 0x84, 0xA6);
    public static readonly Color Track = Color.FromBytes(0xDD, 0xE3, 0xF2);
    /// <summary>
    /// Float channels run from 0 to 1, unlike the byte values above; alpha 0.55 lets 45% of what
    /// lies behind show through.
    /// </summary>
    public static readonly Color Dim = new(0.04f, 0.05f, 0.12f, 0.55f);
    public static readonly Color TextOnColor = Color.White;
    public static readonly Color TextOutline = new(0.10f, 0.12f, 0.25f, 0.35f);

    /// <summary>
    /// UiDrawContext.FillRounded caps a radius at half the shorter side, so 56 is reached in full
    /// only from 112 units up.
    /// </summary>
    public const float PANEL_RADIUS = 56f;
    public const float BUTTON_RADIUS = 40f;
    public const float CHIP_RADIUS = 28f;
    public const float BUTTON_LIP = 14f;

    public enum ButtonStyle
    {
        Green,
        Yellow,
        Blue,
        Red,
        Purple,
        White,
    }

    /// <summary>
    /// Green has no arm of its own: it and any undefined value take the last one. White pairs its
    /// pale face with Ink, because a white label would vanish on it.
    /// </summary>
    public static (Color Face, Color Lip, Color Label) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Yellow => (Yellow, YellowLip, Color.White),
        ButtonStyle.Blue => (Blue, BlueLip, Color.White),
        ButtonStyle.Red => (Red, RedLip, Color.White),
        ButtonStyle.Purple => (Purple, PurpleLip, Color.White),
        ButtonStyle.White => (Panel, PanelLip, Ink),
        _ => (Green, GreenLip, Color.White),
    };

    public static Vector2 ButtonSize => new(560f, 170f);
}
