using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public static List<string> Calls = new();
        public string Id = "";
        public Probe? Other;
        public bool OtherExistedAtStart;
        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected internal override void Start()
        {
            Calls.Add($"{Id}.Start");
            OtherExistedAtStart = Other is not null && Other.Awoken;
        }
        protected internal override void Update() => Calls.Add($"{Id}.Update");
        protected internal override void FixedUpdate() => Calls.Add($"{Id}.Fixed");
        protected internal override void LateUpdate() => Calls.Add($"{Id}.Late");
        protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    [Fact]
    public void Instantiation_creates_all_components_before_any_starts_then_runs_the_frame_order()
    {
        using var world = new TestWorld();
        Probe.Calls = new();
        var prefab = new Prefab("pair", root =>
        {
            var a = (Probe)root.AddComponent(new Probe { Id = "a" });
            var child = new Entity("child", root.Transform);
            var b = (Probe)child.AddComponent(new Probe { Id = "b" });
            a.Other = b;
        });
        var e = prefab.Instantiate();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();

        world.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late" }, Probe.Calls);
        Assert.True(e.GetComponent<Probe>()!.OtherExistedAtStart);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var world = new TestWorld();
        Probe.Calls = new();
        var e = new Entity("x");
        var p = (Probe)e.AddComponent(new Probe { Id = "p" });
        world.Frame();
        Probe.Calls.Clear();

        EngineObject.Destroy(e);
        Assert.False(e == null);
        Assert.NotNull(Engine.FindAnyObjectByType<Probe>());
        world.Frame();
        Assert.True(e == null);
        Assert.True(p == null);
        Assert.Null(Engine.FindAnyObjectByType<Probe>());
        Assert.Equal(new[] { "p.Update", "p.Late", "p.OnDisable", "p.OnDestroy" }, Probe.Calls.Where(c => !c.EndsWith("Fixed")));
    }
}
