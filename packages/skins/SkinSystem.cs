using Platform.Assets;
using Platform.Core;
using Platform.Prefs;

namespace Brimlo.SkinSystem;

/// <summary>
/// One catalogue of skins: loads run-time copies of every skin asset of its folder when the
/// component is created, keeps the current (selected) skin and remembers it in the preferences.
/// Set the folder, key, default and <see cref="AssetSource"/> before adding the component.
/// </summary>
public class SkinSystem : Component
{
    public const string DEFAULT_RESOURCES_PATH = "Skins";
    public const string DEFAULT_CURRENT_PREFS_SKIN = "current_skin";

    private string _skinsResourcesPath = DEFAULT_RESOURCES_PATH;
    private string _currentPrefsSkin = DEFAULT_CURRENT_PREFS_SKIN;
    private Skin? _skinByDefault;
    private Skin? _currentSkin;
    private readonly Dictionary<string, Skin> _currentSkins = new();
    private readonly List<Skin> _skins = new();

    /// <summary>Raised when the current skin changes (also for the first one, at load).</summary>
    public event Action<Skin>? CurrentSkinChanged;

    /// <summary>Raised on every <see cref="SelectSkin"/>, also when the skin already was current.</summary>
    public event Action<Skin>? SkinSelected;

    /// <summary>Folder of the asset store holding this catalogue.</summary>
    public string SkinsResourcesPath
    {
        get => _skinsResourcesPath;
        set => _skinsResourcesPath = value;
    }

    /// <summary>Preferences key of the current skin's id; each catalogue needs its own.</summary>
    public string CurrentPrefsSkin
    {
        get => _currentPrefsSkin;
        set => _currentPrefsSkin = value;
    }

    /// <summary>The skin that is current on a first launch.</summary>
    public Skin? SkinByDefault
    {
        get => _skinByDefault;
        set => _skinByDefault = value;
    }

    /// <summary>
    /// Reads the skin assets of a folder, in a listing order that is the same on every launch.
    /// Skins are of the game's own type, so the game says which (see <see cref="AssetsOf{T}"/>).
    /// </summary>
    public Func<string, IEnumerable<Skin>>? AssetSource { get; set; }

    /// <summary>Reads every asset of type <typeparamref name="T"/> from a folder, sorted by file name.</summary>
    public static Func<string, IEnumerable<Skin>> AssetsOf<T>() where T : Skin =>
        static folder => AssetStore.LoadAll<T>(folder);

    /// <summary>The current skin; null only when the catalogue is empty.</summary>
    public Skin? Current
    {
        get => _currentSkin;
        private set
        {
            if (value is null || ReferenceEquals(value, _currentSkin)) return;
            Prefs.SetString(_currentPrefsSkin, value.Id);
            _currentSkin = value;
            CurrentSkinChanged?.Invoke(value);
        }
    }

    protected override void Awake() => Load();

    /// <summary>All loaded skins, in load order (a new array).</summary>
    public Skin[] GetSkins() => _skins.ToArray();

    /// <summary>The skins passing the ownership filter, then the group filter, in load order.</summary>
    public Skin[] GetSkins(Filter filter)
    {
        IEnumerable<Skin> result = _skins;
        result = filter.Availability switch
        {
            Availability.Available => result.Where(s => s.IsAvailable),
            Availability.NotAvailable => result.Where(s => !s.IsAvailable),
            _ => result,
        };
        if (filter.Groups is { Length: > 0 } groups)
            result = result.Where(s => s.Groups.Any(g => Array.IndexOf(groups, g) >= 0));
        return result.ToArray();
    }

    /// <summary>
    /// Makes one of this catalogue's skins current (ownership is the caller's business), then
    /// raises <see cref="SkinSelected"/>. A skin from elsewhere is refused with an error line.
    /// </summary>
    public void SelectSkin(Skin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        // A skin of another catalogue would be built as the wrong kind of object and stored under this key.
        if (!_currentSkins.TryGetValue(skin.Id, out var own) || !ReferenceEquals(own, skin))
        {
            Log.Error(this, $"Skin '{skin.IdPretty}' is not one of catalogue '{_skinsResourcesPath}'; not selected.");
            return;
        }
        Current = skin;
        SkinSelected?.Invoke(skin);
    }

    private void Load()
    {
        if (AssetSource is null)
        {
            Log.Error(this, $"Catalogue '{_skinsResourcesPath}' has no skin type to read; it stays empty.");
            return;
        }
        foreach (var asset in AssetSource(_skinsResourcesPath))
        {
            if (_currentSkins.TryGetValue(asset.Id, out var first))
            {
                // The stored state is keyed by id alone, so a second skin of the same id would share it.
                Log.Error(this, $"Catalogue '{_skinsResourcesPath}': skin '{asset.Name}' has the id '{asset.Id}' of '{first.Name}'; left out.");
                continue;
            }
            var copy = AssetStore.Instantiate(asset);
            copy.LoadInfo();
            _skins.Add(copy);
            _currentSkins.Add(copy.Id, copy);
        }
        if (_skins.Count == 0)
        {
            Log.Error(this, $"Catalogue '{_skinsResourcesPath}' has no skins.");
            return;
        }

        string? id = Prefs.HasKey(_currentPrefsSkin) ? Prefs.GetString(_currentPrefsSkin) : _skinByDefault?.Id;
        if (id is not null && _currentSkins.TryGetValue(id, out var current))
        {
            Current = current;
            return;
        }
        if (Prefs.HasKey(_currentPrefsSkin))
            Log.Warning(this, $"Stored {_currentPrefsSkin} '{id}' names no skin of '{_skinsResourcesPath}'; using '{_skins[0].Id}'.");
        else if (id is null)
            Log.Warning(this, $"Catalogue '{_skinsResourcesPath}' has no default skin; using '{_skins[0].Id}'.");
        else
            Log.Warning(this, $"Default skin '{id}' is not in '{_skinsResourcesPath}'; using '{_skins[0].Id}'.");
        Current = _skins[0];
    }
}
