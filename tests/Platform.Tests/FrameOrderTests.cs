using System.Collections;
using System.Numerics;
using Platform.Assets;
using Platform.Audio;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Preferences = Platform.Prefs.Prefs;
using Platform.Render;
using Platform.Services;
using Platform.Tween;
using Platform.UI;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// One frame of an engine with every system installed and work waiting in each, watched from the
/// outside: the order the work happens in is the order of the frame's stages.
/// </summary>
public sealed class FrameOrderTests
{
    /// <summary>What was seen in the watched frame, each once, in order.</summary>
    private sealed class Watch
    {
        public readonly List<string> Seen = new();
        private readonly List<(string Name, Func<bool> Happened)> _changes = new();
        public bool On;

        public void Change(string name, Func<bool> happened) => _changes.Add((name, happened));

        public void See(string name)
        {
            if (!On) return;
            // Work that calls nobody back is told by what it changed, before the next thing seen.
            foreach (var (change, happened) in _changes)
                if (!Seen.Contains(change) && happened()) Seen.Add(change);
            if (!Seen.Contains(name)) Seen.Add(name);
        }
    }

    private sealed class Probe : Component, ITriggerStayHandler
    {
        public Action? Started, Fixed, Updated, Late, Destroyed, Staying;
        protected internal override void Start() => Started?.Invoke();
        protected internal override void FixedUpdate() => Fixed?.Invoke();
        protected internal override void Update() => Updated?.Invoke();
        protected internal override void LateUpdate() => Late?.Invoke();
        protected internal override void OnDestroy() => Destroyed?.Invoke();
        public void OnTriggerStay(Collider other) => Staying?.Invoke();
    }

    private sealed class PolledInput(IInputSource inner, Watch watch) : IInputSource
    {
        public void Poll(InputSystem input)
        {
            watch.See("input");
            inner.Poll(input);
        }
    }

    private sealed class Ads(Watch watch) : IAdNetworkListener
    {
        public void OnAdsReady(string placementId) { }
        public void OnAdsDidError(string message) { }
        public void OnAdsDidStart(string placementId) => watch.See("ads");
        public void OnAdsDidFinish(string placementId, ShowResult showResult) => watch.See("ads");
    }

    private sealed class Overlay(Watch watch) : IOverlayLayer
    {
        public int Order => 0;
        public void Draw(IPainter painter) => watch.See("render");
    }

    /// <summary>A sound device that takes every block at once.</summary>
    private sealed class Speaker(Watch watch) : IAudioOutput
    {
        public bool IsReady => true;
        public int SampleRate => 44100;
        public int BlockFrames => 256;
        public bool CanWrite => true;
        public void Write(ReadOnlySpan<float> block) => watch.See("audiomix");
        public void Dispose() { }
    }

    private sealed class Flushes(Watch watch) : ILogSink
    {
        public void Write(LogLevel level, string message) { }
        public void Flush() => watch.See("logflush");
    }

    private sealed class Built(string name, Action? built = null) : SceneDefinition
    {
        public override string Name => name;
        public override void Build(Scene scene)
        {
            built?.Invoke();
            new Entity(name + ".root");
        }
    }

    [Fact]
    public void A_frame_runs_input_services_ui_loads_physics_updates_drawing_saving_and_destruction_in_the_order_of_its_stages()
    {
        using var world = new TestWorld(lockstep: true);
        var engine = world.Engine;
        var watch = new Watch();
        const float step = PhysicsTestKit.STEP;

        var backend = new HeadlessBackend();
        backend.Attach(engine);
        var input = InputSystem.Of(engine);
        input.Source = new PolledInput(input.Source!, watch);
        var canvas = Ui.Canvas("UI");
        var button = Ui.Button(canvas.Transform, "GO", onClick: () => watch.See("ui"));
        RenderWorld.Of(engine).Overlays.Add(new Overlay(watch));
        AudioSystem.UseOutput(engine, new Speaker(watch));
        Log.AddSink(new Flushes(watch));

        // A sound playing and a body falling through a trigger: they call nobody back.
        var sound = new Entity("sound").AddComponent<AudioSource>();
        sound.Clip = AudioClip.FromSamples("hum", new float[44100], 1, 44100);
        sound.Loop = true;
        sound.Play();
        PhysicsTestKit.StaticBox(Vector3.Zero, new Vector3(500f), "Zone").GetComponent<BoxCollider>()!.IsTrigger = true;
        var body = PhysicsTestKit.Box(new Vector3(0f, 100f, 0f), name: "Faller");

        var probes = new Entity("probes");
        probes.AddComponent(new Probe
        {
            Fixed = () =>
            {
                watch.See("fixedupdate");
                if (watch.On) probes.AddComponent(new Probe { Started = () => watch.See("latestarts") });
            },
            Updated = () =>
            {
                watch.See("update");
                if (!watch.On) return;
                Preferences.SetInt("watched", 1);
                engine.Scenes.UnloadScene("Old");
            },
            Late = () => watch.See("lateupdate"),
        });
        body.Entity.AddComponent(new Probe { Staying = () => watch.See("contacts") });
        probes.AddComponent(new Probe()).StartTask(EveryFrame(() => watch.See("tasks"), null));
        probes.AddComponent(new Probe()).StartTask(EveryFrame(() => watch.See("endofframe"), WaitForEndOfFrame.Instance));
        probes.Transform.DoMove(new Vector3(0f, 0f, 100f), 100f).OnUpdate(() => watch.See("tweens"));

        engine.Scenes.BuildList.Add(new Built("Old"));
        engine.Scenes.BuildList.Add(new Built("New", () => watch.See("scenes")));
        engine.Scenes.LoadSceneAsync(0);
        world.Frames(3, step);
        var old = engine.Scenes.GetSceneByName("Old")!;
        old.Roots[0].AddComponent(new Probe { Destroyed = () => watch.See("destroy") });
        var center = button.Rect().ScreenRect.Center;
        backend.PointerPress(center);
        world.Frames(2, step);

        // Everything below waits for the next frame.
        backend.PointerRelease(center);
        var ads = AdNetwork.Instance;
        ads.Mode = AdNetwork.AdMode.Instant;
        ads.SetListener(new Ads(watch));
        ads.Initialize("1234567", testMode: true);
        ads.Show(AdNetwork.REWARDED_PLACEMENT);
        SocialSdk.Instance.Initialize(onInitComplete: () => watch.See("social"));
        Directory.CreateDirectory(Path.Combine(world.DataDir, "stages"));
        File.WriteAllText(Path.Combine(world.DataDir, "stages", "one.txt"), "1");
        App.AssetsPath = world.DataDir;
        TemplateLoader.LoadAsync(new AssetReference("stages/one.txt"), text => text,
            parsed => { watch.See("templates"); return new Prefab("one", _ => { }); });
        engine.Scenes.LoadSceneAsync(1);
        new Entity("new").AddComponent(new Probe { Started = () => watch.See("starts") });
        float soundAt = sound.Time;
        var bodyAt = body.Entity.Transform.Position;
        watch.Change("audio", () => sound.Time != soundAt);
        watch.Change("physics", () => body.Entity.Transform.Position != bodyAt);
        watch.Change("save", () => Preferences.HasKey("watched") && !Preferences.Store.IsDirty);
        watch.Change("unloads", () => !old.IsLoaded);

        watch.On = true;
        world.Frame(step);
        watch.See("after the frame");
        watch.On = false;

        Assert.Equal(new[]
        {
            "input", "audio", "ads", "social", "ui", "templates", "scenes", "starts",
            "physics", "fixedupdate", "contacts",
            "latestarts", "update", "tasks", "lateupdate", "tweens", "render", "endofframe",
            "audiomix", "save", "destroy", "unloads", "logflush", "after the frame",
        }, watch.Seen);
    }

    private static IEnumerator EveryFrame(Action seen, object? wait)
    {
        while (true)
        {
            yield return wait;
            seen();
        }
    }

    [Fact]
    public void Systems_come_only_from_the_installer_and_a_missing_one_is_named()
    {
        var bare = new Engine();
        var e = Assert.Throws<InvalidOperationException>(() => TweenManager.Of(bare));
        Assert.Contains("TweenManager", e.Message);
        Assert.Contains("InstallAll", e.Message);
        Assert.Null(bare.FindSystem<PhysicsWorld>());

        using var world = new TestWorld();
        Assert.Same(PhysicsWorld.Of(world.Engine), PhysicsWorld.Of(world.Engine));
        Assert.Throws<InvalidOperationException>(() => EngineSystems.InstallAll(world.Engine));
        // The physics chose its solver when it was made: lockstep cannot change after.
        Assert.Throws<InvalidOperationException>(() => world.Engine.Lockstep = true);
    }

#if DEBUG
    private sealed class Greedy(bool touchesEngine) : SceneDefinition
    {
        public override string Name => "Greedy";
        public override void Prepare(Action<float> reportProgress)
        {
            if (touchesEngine) _ = TweenManager.Of(Engine.Current);
        }
        public override void Build(Scene scene) => new Entity("Greedy.root");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Worker_work_that_uses_a_main_thread_system_fails_its_load_in_a_debug_build(bool lockstep, bool touchesEngine)
    {
        using var world = new TestWorld(lockstep);
        world.Engine.Scenes.BuildList.Add(new Greedy(touchesEngine));
        var op = world.Engine.Scenes.LoadSceneAsync(0);
        Assert.True(SpinWait.SpinUntil(() => op.Preparing!.IsCompleted, TimeSpan.FromSeconds(10)));
        world.Frame();

        Assert.True(op.IsDone);
        var failures = world.Log.Errors.Where(l => l.Contains("main thread only")).ToList();
        Assert.Equal(touchesEngine ? 1 : 0, failures.Count);
    }
#endif
}
