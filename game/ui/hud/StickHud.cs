using System.Numerics;
using Brimlo.Controllers;
using Platform.Core;
using Platform.UI;

/// <summary>
/// The floating stick of the "Stick" steering on the 1080×1920 reference: it appears where a finger
/// goes down in the lower three quarters of the screen and its knob follows the finger.
/// </summary>
public static class StickHud
{
    public const float RADIUS = 110f;

    public static Joystick Build(Transform root)
    {
        var scope = Ui.Node("Stick area", root);
        scope.AnchorMin = Vector2.Zero;
        scope.AnchorMax = new Vector2(1f, 0.75f);
        scope.SizeDelta = Vector2.Zero;
        scope.AnchoredPosition = Vector2.Zero;

        var back = Ui.Disc(scope.Transform, new Vector2(0.5f), 2f * RADIUS + 60f, new Color(0.08f, 0.1f, 0.22f, 0.35f), "Stick base");
        back.OutlineColor = new Color(1f, 1f, 1f, 0.7f);
        back.OutlineWidth = 6f;
        var knob = Ui.Disc(back.Transform, new Vector2(0.5f), 120f, Color.White, "Stick knob");
        knob.DropShadow = Shadow.Small;
        back.Enabled = false;
        knob.Enabled = false;

        var stick = scope.Entity.AddComponent<Joystick>();
        stick.JoystickScope = scope;
        stick.JoystickBack = back.RectTransform;
        stick.Stick = knob.RectTransform;
        stick.StickRadius = RADIUS;
        stick.DeathZone = 0.08f;
        stick.Enabled = false;
        return stick;
    }
}
