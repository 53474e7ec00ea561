/*
 * Checks that a Container fills members marked Inject, and that it does so before Awake. Bindings
 * reach components in three ways: a container installed on a scene, Instantiate called on the
 * container, and InjectEntity on a tree that already exists. Consumer writes down in Awake what it
 * had been given, so a value filled too late would show as missing.
 */
using Platform.Core;
using Platform.Injection;
using TestSupport;

namespace Platform.Tests;

public class InjectionTests
{
    private interface IClock { }
    private sealed class GameClock : IClock { }
    private sealed class Storage(string name) { public string Name { get; } = name; }

    private sealed class Consumer : Component
    {
        [Inject] public IClock? Clock;
        [Inject("Garage")] private Storage? _garage;
        [Inject("Armory")] public Storage? Armory { get; private set; }
        /// <summary>
        /// Keeps this text until Awake runs, which tells a sleeping component from one that woke
        /// with nothing injected.
        /// </summary>
        public string SeenInAwake = "not awake";

        /// <summary>
        /// Null names print as nothing, so a component without injection reads "False" followed by
        /// two spaces.
        /// </summary>
        protected internal override void Awake() =>
            SeenInAwake = $"{Clock is not null} {_garage?.Name} {Armory?.Name}";
    }

    private sealed class Needy : Component
    {
        /// <summary>
        /// Asks for a Storage without an identifier. Bound has Storage under "Garage" and "Armory"
        /// alone, so this finds no match.
        /// </summary>
        [Inject] public Storage? Required;
        [Inject(Optional = true)] public Consumer? Maybe;
    }

    private const string ALL_SEEN = "True garage armory";

    /// <summary>
    /// Two bindings share the type Storage and differ by identifier, so a mix-up would swap the
    /// names in the result.
    /// </summary>
    private static Container Bound()
    {
        var c = new Container();
        c.Bind<IClock>(new GameClock());
        c.Bind(new Storage("garage"), "Garage");
        c.Bind(new Storage("armory"), "Armory");
        return c;
    }

    private sealed class InjectedScene : SceneDefinition
    {
        public override string Name => "Shop";

        public override void Build(Scene scene)
        {
            Bound().InstallOn(scene);
            var root = new Entity("root");
            root.AddComponent<Consumer>();
            var sleeping = new Entity("sleeping", root.Transform);
            // Switched off before the component is added, so its Awake waits until the test
            // activates the entity.
            sleeping.SetActive(false);
            sleeping.AddComponent<Consumer>();
        }
    }

    [Fact]
    public void Scene_components_are_injected_by_type_and_identifier_before_Awake()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.BuildList.Add(new InjectedScene());
        var scene = world.Engine.Scenes.LoadScene(0);

        var root = scene.Roots.Single();
        Assert.Equal(ALL_SEEN, root.GetComponent<Consumer>()!.SeenInAwake);
        var sleeping = root.Transform.Children.Single().Entity;
        Assert.Equal("not awake", sleeping.GetComponent<Consumer>()!.SeenInAwake);
        sleeping.SetActive(true);
        Assert.Equal(ALL_SEEN, sleeping.GetComponent<Consumer>()!.SeenInAwake);
        Assert.IsType<Container>(scene.Context);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Instantiate_through_the_container_injects_the_whole_tree_before_Awake()
    {
        using var world = new TestWorld();
        var prefab = new Prefab("shelf", root =>
        {
            root.AddComponent<Consumer>();
            new Entity("child", root.Transform).AddComponent<Consumer>();
        });

        var e = Bound().Instantiate(prefab);
        Assert.All(e.GetComponentsInChildren<Consumer>(), c => Assert.Equal(ALL_SEEN, c.SeenInAwake));

        // Instantiating the same prefab without the container is the counter-check: the members
        // stay empty.
        var plain = prefab.Instantiate();
        Assert.All(plain.GetComponentsInChildren<Consumer>(), c => Assert.Equal("False  ", c.SeenInAwake));
    }

    [Fact]
    public void InjectEntity_fills_children_and_a_missing_binding_is_one_error()
    {
        using var world = new TestWorld();
        var root = new Entity("root");
        var hidden = new Entity("hidden", root.Transform);
        hidden.SetActive(false);
        // Its entity is inactive, so the test reads the members themselves and not the text from
        // Awake.
        var consumer = hidden.AddComponent<Consumer>();
        var needy = root.AddComponent<Needy>();

        Bound().InjectEntity(root);

        Assert.NotNull(consumer.Clock);
        Assert.Equal("armory", consumer.Armory!.Name);
        Assert.Null(needy.Required);
        // The one error is for Required. Maybe is optional and stays null silently, even though a
        // Consumer sits in the same tree, because the container has no binding for it.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("Needy.Required", error);
        Assert.Null(needy.Maybe);
    }
}
