using System.Numerics;
using Brimlo.DebugTool;
using Platform.CameraRig;
using Platform.Core;
using Platform.Injection;
using Platform.Input;
using Platform.UI;

/// <summary>
/// The debug panel of a development run and the game's entries on it that no annotated member
/// gives: the autopilot, slow motion, collider outlines, and the steering and camera tunables. A player's run builds
/// none of it.
/// </summary>
public static class DebugEntries
{
    public const float SLOW_MOTION = 0.3f;
    public const string AUTOPILOT = "Autopilot";
    public const string SPAWN_LIMIT = "Spawn limit";
    public const string SPAWN_RADIUS = "Spawn radius";

    // A spawner comes with its stage; until a slider is moved each stage keeps its file's values.
    private const float NO_SPAWN_TUNING = 0f;
    private static float? s_spawnLimit;
    private static float? s_spawnRadius;

    /// <summary>Builds the panel when this is a development run; returns it, or null.</summary>
    public static DebugTool? Build(Container container, ScreenWidthController steering, LevelController levels, bool withAutopilot, float fieldOfView)
    {
        if (!App.IsDevelopmentRun) return null;
        var tool = DebugPanel.Build();
        var binder = tool.GetComponent<CommonBinder>()!;
        tool.Entity.AddComponent<DebugKeys>();
        s_spawnLimit = s_spawnRadius = null;
        levels.LevelChanged += _ => ApplySpawnerTuning();
        var colliders = new ColliderOverlay();
        Platform.Render.RenderLayers.Current.Add(colliders);

        binder.Toggles = new[]
        {
            Toggle(AUTOPILOT, withAutopilot, on => SwitchAutopilot(container, on)),
            Toggle("Slow motion", false, on => Time.Scale = on ? SLOW_MOTION : 1f),
            Toggle("Show colliders", false, on => colliders.IsOn = on),
        };
        binder.Ranges = new[]
        {
            Range("Steering sensitivity", steering.Sensitivity, 0.05f, 0.95f, v => steering.Sensitivity = v),
            Range("Steering dead zone", steering.DeadZonePercent, 0f, 0.3f, v => steering.DeadZonePercent = v, onMain: false),
            Range("Camera FOV", fieldOfView, 20f, 80f, SetFov),
            Range(SPAWN_LIMIT, NO_SPAWN_TUNING, 0f, 200f, v => TuneSpawners(limit: v), onMain: false),
            Range(SPAWN_RADIUS, NO_SPAWN_TUNING, 0f, 40f, v => TuneSpawners(radius: v), onMain: false),
        };
        return tool;
    }

    private static ToggleBinderInfo Toggle(string label, bool byDefault, Action<bool> set, bool onMain = true)
    {
        var e = new UiEvent<bool>();
        e.AddListener(set);
        return new ToggleBinderInfo(e, new ToggleInfo(label, byDefault), onMain);
    }

    private static RangeBinderInfo Range(string label, float byDefault, float min, float max, Action<float> set, bool onMain = true)
    {
        var e = new UiEvent<float>();
        e.AddListener(set);
        return new RangeBinderInfo(e, new RangeInfo(label, byDefault, min, max), onMain);
    }

    /// <summary>Applies a moved spawner slider to the stage's spawners now, and to each later stage's.</summary>
    private static void TuneSpawners(float? limit = null, float? radius = null)
    {
        if (limit is { } l) s_spawnLimit = l;
        if (radius is { } r) s_spawnRadius = r;
        ApplySpawnerTuning();
    }

    private static void ApplySpawnerTuning()
    {
        foreach (var spawner in Engine.FindObjectsByType<ZombiePopulator>())
        {
            if (s_spawnLimit is { } l) spawner.MaxZombiesCount = (int)MathF.Round(l);
            if (s_spawnRadius is { } r) spawner.SpawnRadius = r;
        }
    }

    private static void SetFov(float fov)
    {
        foreach (var camera in Engine.FindObjectsByType<VirtualCamera>()) camera.FieldOfView = fov;
    }

    private static void SwitchAutopilot(Container container, bool on)
    {
        var running = Engine.FindAnyObjectByType<Autopilot>();
        if (on && running is null)
        {
            container.Instantiate(new Prefab("Autopilot", e => e.AddComponent<Autopilot>()));
        }
        else if (!on && running is not null)
        {
            EngineObject.Destroy(running.Entity);
            // It may have been holding the pointer down to steer.
            if (Input.PointerHeld)
                InputSystem.Of(Engine.Current).Enqueue(InputEvent.Up(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f)));
        }
    }
}

/// <summary>
/// F2 flips the panel's autopilot switch: while the autopilot drives it owns the one pointer, so a
/// click on the switch cannot reach it.
/// </summary>
public sealed class DebugKeys : Component
{
    public const Key AUTOPILOT_KEY = Key.F2;

    private Toggle? _autopilot;

    protected override void Update()
    {
        if (!Input.GetKeyDown(AUTOPILOT_KEY)) return;
        _autopilot ??= GetComponent<DebugTool>()?.FullView?.Wrappers.Select(w => w.Widget).OfType<ToggleWidget>()
            .FirstOrDefault(t => t.DescriptionText?.Content == DebugEntries.AUTOPILOT)?.Control;
        if (_autopilot is not null) _autopilot.IsOn = !_autopilot.IsOn;
    }
}
