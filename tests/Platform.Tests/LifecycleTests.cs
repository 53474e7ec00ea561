/*
 * Checks the order and timing of component callbacks through creation, activation, frames and
 * destruction. Probes append "id.Callback" strings to the static list Probe.Calls, and the tests
 * step a TestWorld frame by frame and compare that list with an expected sequence. Since the list
 * is shared by all probes and outlives a test, each test replaces it right after making its world.
 * Between phases it is emptied, through Take or Clear, so that an assertion sees just what
 * happened since the last one.
 */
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
        /// <summary>
        /// Set in Start, so a true value proves both that Start ran and that the other probe had
        /// been woken by then.
        /// </summary>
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

    /// <summary>Makes a new probe from inside its own Update (or a fixed step) once.</summary>
    private sealed class Spawner : Component
    {
        public bool InFixed;
        private bool _done;
        protected internal override void FixedUpdate() { if (InFixed) Spawn(); }
        protected internal override void Update() { if (!InFixed) Spawn(); }

        private void Spawn()
        {
            // Limits a spawner to one probe however many updates or fixed steps follow, so the log
            // holds a single life of "n".
            if (_done) return;
            _done = true;
            new Entity("late").AddComponent(new Probe { Id = "n" });
        }
    }

    /// <summary>
    /// Empties the log and returns what it held, without the "Fixed" entries, since the number of
    /// fixed steps depends on the frame length. ToList must come before Clear: the Where query is
    /// lazy and would otherwise read the emptied list.
    /// </summary>
    private static List<string> Take()
    {
        var calls = Probe.Calls.Where(c => !c.EndsWith("Fixed")).ToList();
        Probe.Calls.Clear();
        return calls;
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
            // Probe a points at b, which is added after it. If a started while the prefab was
            // still being built, b would not exist yet and OtherExistedAtStart would stay false.
            a.Other = b;
        });
        var e = prefab.Instantiate();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();

        // A frame of 0.02 s holds exactly one fixed step here, so the raw list, with its Fixed
        // entries, can be compared. Both probes finish one phase before either enters the next.
        world.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late" }, Probe.Calls);
        Assert.True(e.GetComponent<Probe>()!.OtherExistedAtStart);
    }

    [Fact]
    public void Inactive_entities_wake_on_activation_and_start_only_once()
    {
        using var world = new TestWorld();
        Probe.Calls = new();
        var parent = new Entity("parent");
        // The parent is switched off before the child is attached, so the probe is added to an
        // entity that is itself active but lies under an inactive one.
        parent.SetActive(false);
        var child = new Entity("child", parent.Transform);
        var p = (Probe)child.AddComponent(new Probe { Id = "p" });
        world.Frame();
        Assert.Empty(Take());
        Assert.Null(Engine.FindAnyObjectByType<Probe>());

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Take());
        world.Frame();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.Late" }, Take());

        child.SetActive(false);
        world.Frame();
        // The entity is already inactive, so disabling the component adds no second OnDisable.
        // When the entity comes back, the disabled component gets neither OnEnable nor updates,
        // which leaves one entry for the whole phase.
        p.Enabled = false;
        child.SetActive(true);
        world.Frame();
        Assert.Equal(new[] { "p.OnDisable" }, Take());

        p.Enabled = true;
        world.Frame();
        // There is no second "p.Start": enabling the component again repeats OnEnable alone.
        Assert.Equal(new[] { "p.OnEnable", "p.Update", "p.Late" }, Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_made_mid_frame_gets_no_update_before_its_start(bool inFixedStep)
    {
        using var world = new TestWorld();
        Probe.Calls = new();
        new Entity("spawner").AddComponent(new Spawner { InFixed = inFixedStep });
        // Long frame: several fixed steps after the spawn.
        world.Frame(0.07f);
        // A probe spawned in Update comes after the first frame's fixed steps, so its "n.Fixed"
        // entries can come only from this second frame.
        world.Frame(0.07f);

        var calls = Probe.Calls;
        int start = calls.IndexOf("n.Start");
        // IndexOf gives -1 if Start never ran, and 0 would mean it ran before Awake. The normal
        // log begins n.Awake, n.OnEnable, n.Start, which gives 2.
        Assert.True(start > 0, string.Join(",", calls));
        // This is LINQ's Take on the raw list, not the helper above, which would drop the Fixed
        // entries checked here.
        Assert.DoesNotContain(calls.Take(start), c => c is "n.Update" or "n.Late" or "n.Fixed");
        Assert.Contains("n.Fixed", calls.Skip(start));
        Assert.Contains("n.Late", calls.Skip(start));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var world = new TestWorld();
        Probe.Calls = new();
        var e = new Entity("x");
        var p = (Probe)e.AddComponent(new Probe { Id = "p" });
        var child = new Entity("child", e.Transform);
        child.AddComponent(new Probe { Id = "c" });
        world.Frame();
        Probe.Calls.Clear();

        EngineObject.Destroy(e);
        // Until the frame ends, the destroyed entity does not compare equal to null and its probes
        // can still be found.
        Assert.False(e == null);
        Assert.NotNull(Engine.FindAnyObjectByType<Probe>());
        world.Frame();
        Assert.True(e == null);
        Assert.True(p == null);
        Assert.True(child == null);
        Assert.Null(Engine.FindAnyObjectByType<Probe>());
        // The doomed entity and its child still get their Update and LateUpdate in this frame.
        // Then every OnDisable runs before the first OnDestroy, parent before child in both.
        Assert.Equal(new[] { "p.Update", "c.Update", "p.Late", "c.Late", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Take());
    }

    [Fact]
    public void Destroying_a_component_keeps_its_entity_and_a_never_woken_one_gets_no_callbacks()
    {
        using var world = new TestWorld();
        Probe.Calls = new();
        var e = new Entity("x");
        var p = (Probe)e.AddComponent(new Probe { Id = "p" });
        var sleeper = new Entity("sleeper");
        sleeper.SetActive(false);
        var s = (Probe)sleeper.AddComponent(new Probe { Id = "s" });
        world.Frame();
        Probe.Calls.Clear();

        EngineObject.Destroy(p);
        EngineObject.Destroy(sleeper);
        // The component stays attached after Destroy and is gone from the entity only after the
        // next frame.
        Assert.Same(p, e.GetComponent<Probe>());
        world.Frame();

        Assert.True(p == null);
        Assert.True(s == null);
        Assert.False(e == null);
        Assert.Null(e.GetComponent<Probe>());
        // No "s." entry appears: the sleeper's probe was never woken, so it is destroyed without
        // OnDisable or OnDestroy, although it too compares equal to null afterwards.
        Assert.Equal(new[] { "p.Update", "p.Late", "p.OnDisable", "p.OnDestroy" }, Take());
    }
}
