using System.Numerics;
using Brimlo.SkinSystem;
using Platform.Assets;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The car test scene plus the two skin catalogues, a level controller that creates one small
/// stage, and the player holder; every rebuilt car is recorded.
/// </summary>
internal sealed class PlayerHolderTestKit
{
    public CarTestKit Cars = null!;
    public PlayerHolder Holder = null!;
    public LevelController Levels = null!;
    public SkinSystem Garage = null!, Armory = null!;
    public readonly List<Transform> Changed = new();

    public SessionScene Session => Cars.Session;

    public static ObjectSkin[] CodeCars() =>
    [
        new("red", true, CarTestKit.CarTemplate("Red car", gravity: true)),
        new("blue", true, CarTestKit.CarTemplate("Blue car", gravity: true)),
    ];

    public static ObjectSkin[] CodeTrailers() =>
    [
        new("flatbed", true, TrailerTemplate("Flatbed"), postfix: ObjectSkin.TRAILER),
        new("tanker", true, TrailerTemplate("Tanker"), postfix: ObjectSkin.TRAILER),
    ];

    /// <summary>A 2 × 1 × 3 trailer hinged at its front, placed 2 m behind the tow point.</summary>
    public static Prefab TrailerTemplate(string name, Vector3? spawnOffset = null) => new(name, root =>
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 12f;
        rb.Constraints = Rigidbody.Freeze.RotationX | Rigidbody.Freeze.RotationZ;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 3f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        var joint = root.AddComponent<HingeJoint>();
        joint.Anchor = new Vector3(0f, 0.7f, 2f);
        joint.Axis = Vector3.UnitY;
        root.AddComponent(new Trailer { Joint = joint, SpawnOffset = spawnOffset ?? new Vector3(0f, 0f, -2f) });
    });

    /// <summary>A stage with a floor and, unless <paramref name="spawn"/> is null, a spawn point.</summary>
    public static Prefab Stage(string name, Vector3? spawn, float yaw = 0f) => new(name, root =>
    {
        var info = root.AddComponent<LevelInfo>();
        var floor = CarTestKit.Ground();
        floor.Transform.SetParent(root.Transform, false);
        if (spawn is not { } p) return;
        var point = new Entity("Spawn", root.Transform);
        point.Transform.Position = p;
        point.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        info.SpawnPoint = point.Transform;
    });

    /// <summary>
    /// Loads the scene; <paramref name="stage"/> null leaves the level controller without a stage.
    /// Real catalogues (the shipped skin files) unless code skins are given. A <paramref name="stages"/>
    /// source turns the level system's selections into stages instead of the one <paramref name="stage"/>.
    /// </summary>
    public static PlayerHolderTestKit Load(TestWorld world, Prefab? stage, ObjectSkin[]? cars = null, ObjectSkin[]? trailers = null,
        bool firstFrame = true, Action<Platform.Injection.Container>? extra = null, Func<AssetReference, TemplateLoad>? stages = null)
    {
        var kit = new PlayerHolderTestKit();
        kit.Cars = CarTestKit.Load(world, c =>
        {
            var host = new Entity("Skins");
            kit.Garage = cars is null ? SkinCatalogues.AddGarage(host) : Catalogue(host, "cars", cars);
            kit.Armory = trailers is null ? SkinCatalogues.AddArmory(host) : Catalogue(host, "trailers", trailers);
            c.Bind(kit.Garage, SkinCatalogues.GARAGE).Bind(kit.Armory, SkinCatalogues.ARMORY);
            c.Bind(kit.Holder = new Entity("Player").AddComponent<PlayerHolder>());
            kit.Holder.PlayerChanged += kit.Changed.Add;
            extra?.Invoke(c);
        }, levels =>
        {
            levels.IsDestroyExistLevelOnScene = stage is not null || stages is not null;
            levels.TemplateSource = stages ?? (r => TemplateLoader.Completed(r, stage));
        }, firstFrame);
        kit.Levels = kit.Cars.Levels;
        return kit;
    }

    private static SkinSystem Catalogue(Entity host, string folder, ObjectSkin[] skins)
    {
        var system = new SkinSystem
        {
            SkinsResourcesPath = folder,
            CurrentPrefsSkin = "current_" + folder,
            SkinByDefault = skins[0],
            AssetSource = _ => skins,
        };
        host.AddComponent(system);
        return system;
    }

    public static List<Car> LiveCars() => Engine.FindObjectsByType<Car>();
    public static List<Trailer> LiveTrailers() => Engine.FindObjectsByType<Trailer>();

    public Car Car => Holder.Player!.Entity.GetComponent<Car>()!;
    public Trailer Trailer => Holder.CurrentTrailer!.GetComponent<Trailer>()!;
}
