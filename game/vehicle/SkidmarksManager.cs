/*
 * Passes skid marks from the wheels to the SkidMarks component on its own entity, adding one in
 * Awake if there is none, and clears them on LevelChanged. Each SimpleWheel keeps the returned
 * index and hands it back with its next mark.
 */
using Platform.Core;
using Platform.Injection;
using Platform.Render;

/// <summary>The scene's skid marks; a new stage starts with a clean floor.</summary>
public class SkidmarksManager : Component
{
    [Inject] private LevelController _levelController = null!;
    private SkidMarks? _marks;

    protected override void Awake() => _marks = GetComponent<SkidMarks>() ?? Entity.AddComponent<SkidMarks>();

    protected override void Start() => _levelController.LevelChanged += OnLevelChanged;

    protected override void OnDestroy()
    {
        if (_levelController is not null) _levelController.LevelChanged -= OnLevelChanged;
    }

    private void OnLevelChanged(LevelInfo level) => _marks?.Clear();

    /// <summary>
    /// Without marks it returns -1, the value a wheel starts from.
    /// </summary>
    public int AddSkidMark(System.Numerics.Vector3 position, System.Numerics.Vector3 normal, float intensity, int lastIndex, int groundIndex) =>
        _marks?.AddSkidMark(position, normal, intensity, lastIndex, groundIndex) ?? -1;

    public int MarkCount => _marks?.GetMarkCount() ?? 0;
}
