/*
 * Builds the start prompt under a given root: a node at the bottom of the screen holding a pulsing
 * title, a steering hint and a hand that slides along a track. The looping tweens set up here run
 * the motion, while the UITutorAndRun component on the same node decides when the prompt shows and
 * when a tap starts the run.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>"Tap to play" with its steering hint, on the 1080×1920 reference.</summary>
public static class TapToPlayScreen
{
    public static void Build(Transform root)
    {
        var tap = Ui.Node("Tap to play", root);
        tap.Place(new Vector2(0.5f, 0f), new Vector2(900f, 520f), new Vector2(0f, 560f));
        Ui.AddView(tap);
        // UITutorAndRun looks up the View on its own node in Awake and does nothing without one,
        // so the view is added first.
        tap.Entity.AddComponent<UITutorAndRun>();

        var label = Ui.Title(tap.Transform, "TAP TO PLAY", 104f, Color.White, "Prompt");
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 130f), new Vector2(0f, -70f));
        label.Rect().DoScale(new Vector2(1.08f, 1.08f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var hint = Ui.Label(tap.Transform, "hold and drag to steer", 54f, Color.White, font: UiFont.Bold, name: "Hint");
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -175f));
        hint.ShadowColor = new Color(0.05f, 0.06f, 0.18f, 0.5f);
        hint.ShadowOffset = new Vector2(0f, -4f);

        // A finger sliding left and right under the prompt.
        var track = Ui.Panel(tap.Transform, "Track", new Color(1f, 1f, 1f, 0.35f), 14f, withShadow: false);
        // UITutorAndRun ignores a press while the pointer is over UI, so the track must not catch
        // taps.
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(520f, 28f), new Vector2(0f, 150f));
        var hand = GameIcons.Add(tap.Transform, GameIcons.Hand, 170f, Color.White, "Hand");
        hand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(170f, 170f), new Vector2(-220f, 90f));
        // Place sets the left end of the swing and this tween the right: 220 either side of the
        // middle, inside the track's half-width of 260.
        hand.Rect().DoAnchorPosX(220f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
