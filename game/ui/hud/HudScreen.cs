using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>The HUD on the 1080×1920 reference: the level pill, the coin pill and the stage progress under them.</summary>
public static class HudScreen
{
    /// <summary>Reference units the HUD takes from the top edge (the level pill, the stage markers and the bar).</summary>
    public const float HEIGHT = 380f;

    public static void Build(Transform root)
    {
        BuildLevelPill(root);
        UICoinCounter.Build(root);
        BuildStageProgress(root);
        ScoreHud.Build(root);
        StickHud.Build(root);
    }

    private static void BuildLevelPill(Transform root)
    {
        var pill = Ui.Panel(root, "Level pill", Palette.HudShade, 56f, withShadow: false);
        pill.RaycastTarget = false;
        pill.OutlineColor = Palette.HudRim;
        pill.OutlineWidth = 5f;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(420f, 112f), new Vector2(0f, -130f));
        var label = Ui.Label(pill.Transform, "Level: 1", 64f, Color.White, font: UiFont.Heavy, name: "Level");
        label.RectTransform.Stretch(bottom: 6f);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        label.Entity.AddComponent<UILevel>();
    }

    /// <summary>The zombie count bar and the stage markers under the level pill.</summary>
    private static void BuildStageProgress(Transform root)
    {
        var stages = UIStageProgress.Create(root, markerDiameter: 56f);
        stages.Rect().Place(new Vector2(0.5f, 1f), new Vector2(600f, 56f), new Vector2(0f, -262f));
        var progress = UIProgress.Create(root, new Vector2(620f, 70f));
        progress.Rect().Place(new Vector2(0.5f, 1f), new Vector2(620f, 70f), new Vector2(0f, -340f));
    }
}
