using Platform.Audio;
using Platform.Core;
using Platform.Prefs;

namespace Brimlo.Audio;

/// <summary>
/// Plays sounds by name. Each name has one or more alternative clips, one of which is picked at
/// random every time; a sound plays once on a pooled player, on a pooled player handed to the
/// caller, or as the looping theme. Also owns the global sound switch, kept in the preferences.
/// Lives on one object together with its <see cref="AudioPool"/> and <see cref="MainThemeController"/>.
/// </summary>
public class AudioManager : Component
{
    public const string SOUND_ON_PREF_NAME = "IsSoundOn";

    /// <summary>Raised with the new state each time the sound switch is applied.</summary>
    public event Action<bool>? SoundOnOffSwitched;

    private bool _disableWarnings;
    private AudioData[] _sounds = Array.Empty<AudioData>();
    private AudioPool? _pool;
    private MainThemeController? _themeController;
    private bool _isSoundOn = true;
    private readonly Dictionary<string, List<ClipData>> _audioData = new(StringComparer.Ordinal);

    /// <summary>When true the manager writes its warnings (missing or disabled sounds) to the log; when false it keeps quiet.</summary>
    public bool DisableWarnings
    {
        get => _disableWarnings;
        set => _disableWarnings = value;
    }

    /// <summary>The catalogue as authored; entries that share an id pool their clips. Read at start-up.</summary>
    public AudioData[] Sounds
    {
        get => _sounds;
        set => _sounds = value ?? Array.Empty<AudioData>();
    }

    public AudioPool? Pool => _pool;
    public MainThemeController? ThemeController => _themeController;

    /// <summary>The sound switch; setting it applies it (listener volume, event, preferences).</summary>
    public bool IsSoundOn
    {
        get => _isSoundOn;
        set
        {
            _isSoundOn = value;
            ApplySoundOn();
        }
    }

    protected override void Awake()
    {
        BuildCatalogue();

        int stored = Prefs.GetInt(SOUND_ON_PREF_NAME, 1);
        if (stored is not (0 or 1))
            Log.Warning(this, $"Stored \"{SOUND_ON_PREF_NAME}\" is {stored}, not 0 or 1; sound is off.");
        _isSoundOn = stored == 1;
        ApplySoundOn();

        _pool = GetComponent<AudioPool>();
        if (_pool is null) Log.Error(this, $"{Name} has no AudioPool; sounds will not play.");
        else _pool.Initialize();

        _themeController = GetComponent<MainThemeController>();
        if (_themeController is null) Log.Error(this, $"{Name} has no MainThemeController; themes will not play.");
        else _themeController.Initialize();
    }

    public void SwitchSoundOnOff()
    {
        _isSoundOn = !_isSoundOn;
        ApplySoundOn();
    }

    /// <summary>Plays one clip of <paramref name="id"/> once on a pooled player that goes back by itself when it ends.</summary>
    public void PlayOnce(string id)
    {
        var player = _pool?.TrySpawn();
        if (player is null) return;
        if (!TryFindData(id, out var clips))
        {
            _pool!.Despawn(player);
            return;
        }
        player.PlayOnce(GetDataRandom(clips));
    }

    /// <summary>
    /// A pooled player loaded with one clip of <paramref name="id"/>, not yet playing; null when
    /// the name is unknown or every player is in use. The caller gives it back with <see cref="AudioPlayer.Delete"/>.
    /// </summary>
    public AudioPlayer? TryGetSoundManaged(string id)
    {
        var player = _pool?.TrySpawn();
        if (player is null) return null;
        if (!TryFindData(id, out var clips))
        {
            _pool!.Despawn(player);
            return null;
        }
        player.LoadData(GetDataRandom(clips));
        return player;
    }

    /// <summary>Plays one clip of <paramref name="id"/> as the looping theme, from its beginning.</summary>
    public void PlayTheme(string id)
    {
        if (!TryFindData(id, out var clips)) return;
        var data = GetDataRandom(clips);
        _themeController?.SwitchTheme(data.Clip, data.Volume);
    }

    public void StopTheme() => _themeController?.Stop();

    private void BuildCatalogue()
    {
        _audioData.Clear();
        foreach (var entry in _sounds)
        {
            if (string.IsNullOrEmpty(entry.Id))
            {
                Log.Error(this, "A sound without an id is left out of the catalogue.");
                continue;
            }
            if (!_audioData.TryGetValue(entry.Id, out var list))
            {
                list = new List<ClipData>();
                _audioData.Add(entry.Id, list);
            }
            if (entry.Clips is not null) list.AddRange(entry.Clips);
        }
    }

    private void ApplySoundOn()
    {
        AudioListener.Volume = _isSoundOn ? 1f : 0f;
        try
        {
            SoundOnOffSwitched?.Invoke(_isSoundOn);
        }
        catch (Exception e)
        {
            Log.Error(this, $"A {nameof(SoundOnOffSwitched)} handler failed: {e}");
        }
        Prefs.SetInt(SOUND_ON_PREF_NAME, _isSoundOn ? 1 : 0);
    }

    private bool TryFindData(string id, out List<ClipData> clips)
    {
        if (id is not null && _audioData.TryGetValue(id, out clips!)) return true;
        Warn("Can't find data with id '" + id + "'");
        clips = null!;
        return false;
    }

    private ClipData GetDataRandom(List<ClipData> clips)
    {
        int enabled = 0;
        foreach (var c in clips)
            if (!c.IsDisabled) enabled++;
        if (enabled == 0)
        {
            Warn("It seems like there are sounds exist but disabled");
            return default;
        }
        int pick = Rng.Range(0, enabled);
        foreach (var c in clips)
        {
            if (c.IsDisabled) continue;
            if (pick-- == 0) return c;
        }
        return default;
    }

    private void Warn(string message)
    {
        if (_disableWarnings) Log.Warning(this, message);
    }
}
