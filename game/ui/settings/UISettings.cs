/*
 * Connects the sound, music and vibration switches to the audio parameters and the vibration
 * manager, which hold the actual state. Each toggle method changes the setting first, then reads
 * it back and passes the result to its switch, so the display follows what was really set.
 * RequestUpdate refreshes all three, on Start and whenever a switch is enabled.
 */
using Brimlo.Audio;
using Platform.Core;
using Platform.Injection;

/// <summary>The settings panel: sound, music and vibration switches.</summary>
public class UISettings : Component
{
    /// <summary>
    /// Names the parameter both for switching and for the mute query, so the two calls must use the
    /// same key.
    /// </summary>
    public const string SOUND_VOLUME = "SoundVolume";
    public const string MUSIC_VOLUME = "MusicVolume";

    [Inject] private ExposedAudioParams _exposedAudioParams = null!;
    [Inject] private VibrationManager _vibrationManager = null!;

    private UISettingToggle? _soundSetting;
    private UISettingToggle? _musicSetting;
    private UISettingToggle? _vibroSettings;

    public UISettingToggle? SoundSetting { get => _soundSetting; set => _soundSetting = value; }
    public UISettingToggle? MusicSetting { get => _musicSetting; set => _musicSetting = value; }
    public UISettingToggle? VibroSettings { get => _vibroSettings; set => _vibroSettings = value; }

    /// <summary>
    /// Covers switches whose earlier request returned early because injection had not happened yet.
    /// </summary>
    protected override void Start() => RequestUpdate();

    public void RequestUpdate()
    {
        // A switch can wake before the container filled this panel (it lives under it).
        if (_exposedAudioParams is null || _vibrationManager is null) return;
        // The parameter reports mute while the switch shows on, hence the negation: muted gives
        // false, the off face.
        SetSound(!_exposedAudioParams.IsMute(SOUND_VOLUME));
        SetMusic(!_exposedAudioParams.IsMute(MUSIC_VOLUME));
        SetVibro(_vibrationManager.IsOn);
    }

    public void ToggleSound()
    {
        _exposedAudioParams.SwitchVolume(SOUND_VOLUME);
        SetSound(!_exposedAudioParams.IsMute(SOUND_VOLUME));
    }

    public void ToggleMusic()
    {
        _exposedAudioParams.SwitchVolume(MUSIC_VOLUME);
        SetMusic(!_exposedAudioParams.IsMute(MUSIC_VOLUME));
    }

    public void ToggleVibro()
    {
        _vibrationManager.Switch();
        SetVibro(_vibrationManager.IsOn);
    }

    /// <summary>
    /// Changes only what the switch shows, not the setting, and does nothing while no switch is
    /// assigned.
    /// </summary>
    public void SetSound(bool on) => _soundSetting?.SetToggle(on);
    public void SetMusic(bool on) => _musicSetting?.SetToggle(on);
    public void SetVibro(bool on) => _vibroSettings?.SetToggle(on);
}
