/*
 * Checks how Singleton registers one instance, using Solo components that SoloScene places in a
 * scene. A scene must be in BuildList before LoadScene(0) can build it; by the time that call
 * returns, Awake has run and either registered the component or logged it as a duplicate. The
 * tests then compare Solo.Instance and the log, and run a frame where destruction has to take
 * effect.
 */
using Brimlo.Extensions;
using Platform.Core;
using TestSupport;

namespace Brimlo.Extensions.Tests;

public class SingletonTests
{
    private sealed class Solo : Singleton<Solo>
    {
        public bool OwnWorkDone;

        protected override void Awake()
        {
            base.Awake();
            // IsInstance is settled by base.Awake, so it must be read after that call. A duplicate
            // still runs through here before it is destroyed, and must skip its own work.
            if (IsInstance) OwnWorkDone = true;
        }
    }

    /// <summary>A scene with one or more singletons, optionally nested under a parent and kept across loads.</summary>
    private sealed class SoloScene(string name, int count, bool nested = false, bool keep = false) : SceneDefinition
    {
        public override string Name => name;

        public override void Build(Scene scene)
        {
            var holder = nested ? new Entity("holder") : null;
            // The flag is set in the initializer, before the component is attached, so it is in
            // place when Awake runs. Without a holder the parent is null and the entity becomes a
            // root.
            for (int i = 0; i < count; i++)
                new Entity($"solo{i}", holder?.Transform).AddComponent(new Solo { IsDontDestroyOnLoad = keep });
        }
    }

    /// <summary>
    /// The + is how .NET writes the full name of a nested type, so renaming or moving Solo changes
    /// this expected text.
    /// </summary>
    private const string DUPLICATE = "[Brimlo.Extensions.Tests.SingletonTests+Solo] Instance already exist. This one will be destroyed";

    [Fact]
    public void The_first_created_stays_registered_and_a_duplicate_loses_only_its_component()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.BuildList.Add(new SoloScene("main", 2));
        var scene = world.Engine.Scenes.LoadScene(0);
        var first = scene.Roots[0].GetComponent<Solo>();
        var second = scene.Roots[1].Components.OfType<Solo>().Single();

        Assert.Same(first, Solo.Instance);
        Assert.True(first!.OwnWorkDone);
        Assert.False(second.OwnWorkDone);
        Assert.Equal(new[] { DUPLICATE }, world.Log.Errors);

        world.Frame();
        Assert.True(second == null);
        // Only the component went; the entity that carried the duplicate stays, now empty.
        Assert.False(scene.Roots[1] == null);
        Assert.Empty(scene.Roots[1].Components);
        Assert.Same(first, Solo.Instance);
    }

    [Fact]
    public void After_its_scene_is_unloaded_a_reloaded_scene_registers_a_new_instance_without_error()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.BuildList.Add(new SoloScene("level", 1));
        world.Engine.Scenes.LoadScene(0);
        var old = Solo.Instance;
        world.Engine.Scenes.UnloadScene("level");
        world.Frame();
        Assert.True(Solo.Instance == null);

        world.Engine.Scenes.LoadScene(0);
        // old still refers to the destroyed component, and NotSame compares references, so the new
        // instance must be a different object.
        Assert.NotSame(old, Solo.Instance);
        Assert.True(Solo.Instance!.OwnWorkDone);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_kept_singleton_survives_the_unload_and_a_nested_one_is_warned_about_but_kept()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.BuildList.Add(new SoloScene("level", 1, nested: true, keep: true));
        world.Engine.Scenes.LoadScene(0);
        var kept = Solo.Instance!;
        Assert.Equal(
            new[] { "[Brimlo.Extensions.Tests.SingletonTests+Solo] This singleton is not in the root and marked as DontDestroyOnLoad. It may cause some troubles." },
            world.Log.Warnings);

        world.Engine.Scenes.UnloadScene("level");
        world.Frame();
        Assert.False(kept == null);
        Assert.Equal(SceneManager.DontDestroyOnLoadName, kept.Entity.Scene.Name);

        // Loading the scene again meets the kept instance: the new one is the duplicate.
        world.Engine.Scenes.LoadScene(0);
        Assert.Same(kept, Solo.Instance);
        Assert.Equal(new[] { DUPLICATE }, world.Log.Errors);
    }

    [Fact]
    public void Each_engine_registers_its_own_instance_without_error()
    {
        using var a = new TestWorld();
        a.Engine.Scenes.BuildList.Add(new SoloScene("main", 1));
        a.Engine.Scenes.LoadScene(0);
        var first = Solo.Instance;

        using var b = new TestWorld();
        b.Engine.Scenes.BuildList.Add(new SoloScene("main", 1));
        b.Engine.Scenes.LoadScene(0);

        // Without this check the next one would also pass if the first engine had registered
        // nothing.
        Assert.NotNull(first);
        Assert.NotSame(first, Solo.Instance);
        Assert.True(Solo.Instance!.OwnWorkDone);
        Assert.Same(b.Engine, Solo.Instance.Entity.Engine);
        // Instance is static but answers for the current engine: creating b made b current, and
        // MakeCurrent turns to a for this check.
        using (a.Engine.MakeCurrent()) Assert.Same(first, Solo.Instance);
        Assert.Empty(a.Log.Errors.Concat(b.Log.Errors));
    }
}
