using Brimlo.SkinSystem;
using Platform.Assets;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// The game's two skin catalogues: the garage (cars) and the armory (trailers), each with its own
/// folder of skin files and its own key for the current skin, so the two choices never collide.
/// </summary>
public static class SkinCatalogues
{
    /// <summary>Container ids of the two catalogues.</summary>
    public const string GARAGE = "Garage";
    public const string ARMORY = "Armory";

    public const string CARS_PATH = "skins/cars";
    public const string TRAILERS_PATH = "skins/trailers";

    public const string CURRENT_CAR_SKIN = "current_car_skin";
    public const string CURRENT_TRAILER_SKIN = "current_trailer_skin";

    /// <summary>The skins current on a first launch, by file name in their folder.</summary>
    public const string DEFAULT_CAR = "01_pickup";
    public const string DEFAULT_TRAILER = "01_flatbed";

    /// <summary>Raised as a catalogue's folder is read, with how many skins it gave.</summary>
    public static event Action<string, int>? Loaded;

    public static SkinSystem AddGarage(Entity host) => Add(host, CARS_PATH, CURRENT_CAR_SKIN, DEFAULT_CAR);

    public static SkinSystem AddArmory(Entity host) => Add(host, TRAILERS_PATH, CURRENT_TRAILER_SKIN, DEFAULT_TRAILER);

    /// <summary>
    /// Both catalogues on <paramref name="host"/>, bound in the container as "Garage" and "Armory",
    /// with their icons rendered at the first frame (once the scene's light exists).
    /// </summary>
    public static (SkinSystem Garage, SkinSystem Armory) Install(Entity host, Container container)
    {
        var garage = AddGarage(host);
        var armory = AddArmory(host);
        container.Bind(garage, GARAGE).Bind(armory, ARMORY);
        host.AddComponent(new SkinIconBaker { Catalogues = [garage, armory] });
        return (garage, armory);
    }

    private static SkinSystem Add(Entity host, string folder, string key, string defaultName)
    {
        var system = new SkinSystem { SkinsResourcesPath = folder, CurrentPrefsSkin = key };
        // The default is one of the folder's own files, picked out as they load (each file is read once).
        system.AssetSource = path =>
        {
            var assets = AssetStore.LoadAll<ObjectSkin>(path);
            system.SkinByDefault = assets.FirstOrDefault(a => a.Name == defaultName);
            Loaded?.Invoke(folder, assets.Count);
            return assets;
        };
        host.AddComponent(system);
        return system;
    }
}
