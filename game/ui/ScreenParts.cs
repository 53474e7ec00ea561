using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>Pieces the screens are built from: placing on the 1080×1920 reference, pulses and the big and quiet buttons.</summary>
internal static class ScreenParts
{
    /// <summary>Centres an element <paramref name="fromTop"/> below the top edge.</summary>
    internal static void At(RectTransform rt, Vector2 size, float fromTop, float x = 0f) =>
        rt.Place(new Vector2(0.5f, 1f), size, new Vector2(x, -fromTop), new Vector2(0.5f, 0.5f));

    /// <summary>Centres an element <paramref name="fromBottom"/> above the bottom edge.</summary>
    internal static void AtBottom(RectTransform rt, Vector2 size, float fromBottom) =>
        rt.Place(new Vector2(0.5f, 0f), size, new Vector2(0f, fromBottom), new Vector2(0.5f, 0.5f));

    internal static void Pulse(RectTransform rt, float scale, float seconds) =>
        rt.DoScale(new Vector2(scale, scale), seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

    /// <summary>
    /// A big pulsing button, with an icon at its left when given, inside a holder to place (and
    /// show or hide); the pulse runs on a node between the two, so it never fights the holder's
    /// show and hide or the button's own press.
    /// </summary>
    internal static RectTransform BigButton(Transform parent, string holderName, string label, UiTheme.ButtonStyle style,
        Vector2 size, Action onClick, string name, SpriteSet.Icon? icon = null)
    {
        var holder = Ui.Node(holderName, parent);
        holder.SizeDelta = size;
        var pulse = Ui.Node("Pulse", holder.Transform);
        pulse.Stretch();
        Pulse(pulse, 1.05f, 0.55f);
        var button = Ui.Button(pulse.Transform, label, style, size, onClick, 70f, name);
        button.Rect().Stretch();
        if (icon is null) return holder;
        const float ICON = 104f;
        var img = GameIcons.Add(button.Transform, icon, ICON, Color.White, "Ad icon");
        img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(ICON, ICON), new Vector2(52f, UiTheme.BUTTON_LIP * 0.5f));
        button.PressContent!.Stretch(left: 60f + ICON, right: 30f, top: 4f, bottom: UiTheme.BUTTON_LIP + 4f);
        return holder;
    }

    /// <summary>A quiet button: a label on nothing, or on a dark translucent pill.</summary>
    internal static Button TextButton(Transform parent, string label, string name, Action onClick, bool withPill = false)
    {
        var rt = Ui.Node(name, parent);
        var face = rt.Entity.AddComponent<Image>();
        face.Color = withPill ? new Color(0.02f, 0.03f, 0.1f, 0.35f) : Color.Clear;
        face.CornerRadius = 65f;
        var button = rt.Entity.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var text = Ui.Label(rt.Transform, label, 60f, Color.White, font: UiFont.Heavy, name: "Text");
        text.RectTransform.Stretch(left: 20f, right: 20f, bottom: 4f);
        text.ShadowColor = new Color(0.02f, 0.03f, 0.1f, 0.45f);
        text.ShadowOffset = new Vector2(0f, -4f);
        button.PressContent = text.RectTransform;
        return button;
    }
}
