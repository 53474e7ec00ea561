using System.Globalization;
using System.Numerics;
using Brimlo.Currency;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The HUD's coin pill: the coin icon and the soft coins, which pops and counts up (or down) to
/// the new amount on every change.
/// </summary>
public class UICoinCounter : UICurrencyUpdater
{
    public const string COIN_ICON = "<sprite=0>";

    public UICoinCounter()
    {
        Prefix = COIN_ICON + " ";
        ScaleUp = 1.15f;
        // Coins are earned in play: the count stands still with a paused game.
        OnRealTime = false;
    }

    /// <summary>"&lt;sprite=0&gt; 120": the coin, then the whole number.</summary>
    public static string Format(float amount) => COIN_ICON + " " + amount.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The pill at the top right of a 1080×1920 HUD, beside the level pill.</summary>
    public static UICoinCounter Build(Transform parent)
    {
        var pill = Ui.Panel(parent, "Coin pill", Palette.HudShade, 56f, withShadow: false);
        pill.RaycastTarget = false;
        pill.OutlineColor = Palette.HudRim;
        pill.OutlineWidth = 5f;
        // Pivot at the right edge: the pop grows towards the middle, never off the screen.
        pill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(250f, 112f), new Vector2(-30f, -130f - 56f), new Vector2(1f, 0.5f));
        var label = Ui.Label(pill.Transform, Format(0f), 64f, Color.White, font: UiFont.Heavy, name: "Coins");
        label.RectTransform.Stretch(left: 18f, right: 18f, bottom: 6f);
        label.AutoSize = true;
        label.MinFontSize = 36f;
        label.WordWrap = false;
        label.SpriteScale = 1.05f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        var counter = new UICoinCounter { CurrencyText = label, PopTarget = pill.RectTransform };
        pill.Entity.AddComponent(counter);
        return counter;
    }
}
