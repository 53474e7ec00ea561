using System.Numerics;
using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>The HUD's row of markers, one per stage of the current level.</summary>
public class UIStageProgress : Component
{
    [Inject] private LevelSystem _levelSystem = null!;

    private Prefab? _stageRepresent;

    /// <summary>The marker template; its root carries a <see cref="UIStageRepresent"/>.</summary>
    public Prefab? StageRepresent { get => _stageRepresent; set => _stageRepresent = value; }

    protected override void Start()
    {
        _levelSystem.LevelLoaded += OnLevelLoaded;
        Fill();
    }

    protected override void OnDestroy()
    {
        if (_levelSystem is not null) _levelSystem.LevelLoaded -= OnLevelLoaded;
    }

    private void OnLevelLoaded(Level level) => Fill();

    private void Fill()
    {
        var levels = _levelSystem.Levels;
        int level = _levelSystem.CurrentLevelNum;
        if (level < 0 || level >= levels.Length) return;
        int n = levels[level].Levels.Length;
        int s = _levelSystem.CurrentStageNum;

        // Gone at the end of the frame; hidden now so the row never shows both sets.
        foreach (var child in Transform.Children) child.Entity.SetActive(false);
        Transform.DestroyAllChildren();
        if (_stageRepresent is null) return;
        for (int i = 0; i < n; i++)
        {
            var marker = _stageRepresent.Instantiate(Transform).GetComponent<UIStageRepresent>();
            marker?.SetFill(i == s ? UIStageRepresent.FillingType.Current
                : i < s ? UIStageRepresent.FillingType.Completed
                : UIStageRepresent.FillingType.NotCompleted);
        }
    }

    /// <summary>The row in the house look, centred on its rectangle; place it with its rectangle.</summary>
    public static UIStageProgress Create(Transform parent, float markerDiameter = 64f, float spacing = 22f)
    {
        var rt = Ui.Node("Stage progress", parent);
        rt.SizeDelta = new Vector2(600f, markerDiameter);
        var row = rt.Entity.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var progress = rt.Entity.AddComponent<UIStageProgress>();
        progress.StageRepresent = UIStageRepresent.Template(markerDiameter);
        return progress;
    }
}
