/*
 * Links a set of dropdowns and toggles to the performance overlay and keeps both in step with
 * stored preferences. After the first frame Initialize fills the lists and attaches the handlers,
 * Load applies the stored values and SetVisuals moves the controls to the overlay's state. From
 * then on each handler applies its value and calls Save, which reads the overlay back and writes
 * all settings. The overlay is the source for all of them but the enabled flag, which lives in
 * _isEnabled. Without UseOverlay or an overlay nothing is filled, hooked or loaded.
 */
using System.Collections;
using Platform.Core;
using Platform.Prefs;
using Platform.Services;
using Platform.UI;
using Kind = Platform.Services.PerfOverlay.ModuleKind;
using State = Platform.Services.PerfOverlay.ModuleState;
using Pos = Platform.Services.PerfOverlay.ModulePosition;

namespace Brimlo.DebugTool;

/// <summary>
/// The panel's form for the performance overlay: every change applies at once and is stored, so
/// the overlay comes back the same way on the next start.
/// </summary>
public sealed class PerfOverlayBridge : DebugToolBehaviour
{
    /// <summary>
    /// Doubles as the mark that settings were stored before: Load looks for this key alone and then
    /// reads the other seven.
    /// </summary>
    public const string BACK_PREFS = "DT_back_prefs";
    public const string ENABLE_PREFS = "DT_enable_prefs";
    public const string FPS_PREFS = "DT_fps_prefs";
    public const string RAM_PREFS = "DT_ram_prefs";
    public const string AUDIO_PREFS = "DT_audio_prefs";
    public const string ADVANCE_PREFS = "DT_advance_prefs";
    public const string MODULE_POS_PREFS = "DT_module_pos_prefs";
    public const string ADVANCE_POS_PREFS = "DT_advance_pos_prefs";

    /// <summary>
    /// A dropdown's index is cast straight to ModuleState, and the state back to an index, so the
    /// order has to follow that enum. Choosing BASIC gives 2 and applies (State)2.
    /// </summary>
    public static readonly string[] STATE_NAMES = { "FULL", "TEXT", "BASIC", "BACKGROUND", "OFF" };
    /// <summary>
    /// Tied to ModulePosition by index in the same way; BOTTOM_LEFT is 3.
    /// </summary>
    public static readonly string[] POSITION_NAMES = { "TOP_RIGHT", "TOP_LEFT", "BOTTOM_RIGHT", "BOTTOM_LEFT", "FREE" };

    private PerfOverlay? _overlayManager;
    private bool _isEnabled;
    private bool _initialized;

    public bool UseOverlay { get; set; }
    public Dropdown? FpsDropDown { get; set; }
    public Dropdown? RamDropDown { get; set; }
    public Dropdown? AudioDropDown { get; set; }
    public Dropdown? AdvanceDropDown { get; set; }
    public Dropdown? ModulePosDropDown { get; set; }
    public Dropdown? AdvancePosDropDown { get; set; }
    public Toggle? EnableMode { get; set; }
    public Toggle? BackgroundMode { get; set; }
    public Entity? OverlayIcon { get; set; }

    public PerfOverlay? Overlay => _overlayManager;
    public bool IsEnabled => _isEnabled;

    protected override void Awake() => _overlayManager = GetComponentInChildren<PerfOverlay>(includeInactive: true);

    protected override void Start() => StartTask(AtEndOfFirstFrame());

    private IEnumerator AtEndOfFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Initialize();
        // Load comes before SetVisuals because SetVisuals reads the overlay; the other way round
        // the controls would show the state from before loading.
        Load();
        SetVisuals();
    }

    /// <summary>
    /// Meant to run once: a second call would append the options again and attach the handlers
    /// twice. The icon is set before the early return so that it is also hidden when the overlay is
    /// not used.
    /// </summary>
    public void Initialize()
    {
        OverlayIcon?.SetActive(UseOverlay);
        if (!UseOverlay || _overlayManager is null) return;
        _overlayManager.EnableSurface();
        Fill(FpsDropDown, STATE_NAMES, OnFpsChanged);
        Fill(RamDropDown, STATE_NAMES, OnRamChanged);
        Fill(AudioDropDown, STATE_NAMES, OnAudioChanged);
        Fill(AdvanceDropDown, STATE_NAMES, OnAdvanceChanged);
        Fill(ModulePosDropDown, POSITION_NAMES, OnModulePosChanged);
        Fill(AdvancePosDropDown, POSITION_NAMES, OnAdvancePosChanged);
        EnableMode?.OnValueChanged.AddListener(OnEnableChanged);
        BackgroundMode?.OnValueChanged.AddListener(OnBackChanged);
        _initialized = true;
    }

    /// <summary>
    /// The controls are optional; a missing dropdown is skipped, and its setting still loads and
    /// saves.
    /// </summary>
    private static void Fill(Dropdown? list, string[] names, Action<int> handler)
    {
        if (list is null) return;
        list.AddOptions(names);
        list.OnValueChanged.AddListener(handler);
    }

    /// <summary>
    /// Applies values through the Set and Switch methods, not the On handlers. A handler would call
    /// Save halfway: after the background alone was restored, Save would write the overlay's
    /// current FPS state over the stored one before it was read.
    /// </summary>
    public void Load()
    {
        if (!UseOverlay || _overlayManager is null) return;
        if (!Prefs.HasKey(BACK_PREFS))
        {
            Save();
            return;
        }
        SwitchBack(Prefs.GetInt(BACK_PREFS) > 0);
        SwitchEnable(Prefs.GetInt(ENABLE_PREFS) > 0);
        SetModulePos(Prefs.GetInt(MODULE_POS_PREFS));
        SetAdvancePos(Prefs.GetInt(ADVANCE_POS_PREFS));
        SetFpsMode(Prefs.GetInt(FPS_PREFS));
        SetRamMode(Prefs.GetInt(RAM_PREFS));
        SetAudioMode(Prefs.GetInt(AUDIO_PREFS));
        SetAdvanceMode(Prefs.GetInt(ADVANCE_PREFS));
    }

    public void SetVisuals()
    {
        if (!UseOverlay || _overlayManager is not { } o) return;
        if (BackgroundMode is not null) BackgroundMode.IsOn = o.Background;
        if (EnableMode is not null) EnableMode.IsOn = _isEnabled;
        if (FpsDropDown is not null) FpsDropDown.Value = (int)o.GetState(Kind.Fps);
        if (RamDropDown is not null) RamDropDown.Value = (int)o.GetState(Kind.Ram);
        if (AudioDropDown is not null) AudioDropDown.Value = (int)o.GetState(Kind.Audio);
        if (AdvanceDropDown is not null) AdvanceDropDown.Value = (int)o.GetState(Kind.Advanced);
        if (ModulePosDropDown is not null) ModulePosDropDown.Value = (int)o.GraphPosition;
        if (AdvancePosDropDown is not null) AdvancePosDropDown.Value = (int)o.AdvancedPosition;
    }

    /// <summary>
    /// Writes all eight keys whichever setting changed. Flags become 1 or 0, and Load takes
    /// anything above 0 as on. The single GraphPosition stands for the FPS, RAM and audio modules,
    /// which SetModulePos moves together.
    /// </summary>
    public void Save()
    {
        if (_overlayManager is not { } o) return;
        Prefs.SetInt(BACK_PREFS, o.Background ? 1 : 0);
        Prefs.SetInt(ENABLE_PREFS, _isEnabled ? 1 : 0);
        Prefs.SetInt(FPS_PREFS, (int)o.GetState(Kind.Fps));
        Prefs.SetInt(RAM_PREFS, (int)o.GetState(Kind.Ram));
        Prefs.SetInt(AUDIO_PREFS, (int)o.GetState(Kind.Audio));
        Prefs.SetInt(ADVANCE_PREFS, (int)o.GetState(Kind.Advanced));
        Prefs.SetInt(MODULE_POS_PREFS, (int)o.GraphPosition);
        Prefs.SetInt(ADVANCE_POS_PREFS, (int)o.AdvancedPosition);
    }

    public void SwitchBack(bool val)
    {
        if (_overlayManager is null) return;
        _overlayManager.Background = val;
        _overlayManager.ApplyParameters();
    }

    /// <summary>
    /// The flag is kept even when there is no overlay, so IsEnabled reports the last request.
    /// </summary>
    public void SwitchEnable(bool val)
    {
        _isEnabled = val;
        if (_overlayManager is not null) _overlayManager.IsOn = val;
    }

    public void SetModulePos(int num)
    {
        if (_overlayManager is null) return;
        _overlayManager.SetPosition(Kind.Fps, (Pos)num);
        _overlayManager.SetPosition(Kind.Ram, (Pos)num);
        _overlayManager.SetPosition(Kind.Audio, (Pos)num);
    }

    public void SetAdvancePos(int num) => _overlayManager?.SetAdvancedPosition((Pos)num);

    public void SetFpsMode(int num) => _overlayManager?.SetState(Kind.Fps, (State)num);
    public void SetRamMode(int num) => _overlayManager?.SetState(Kind.Ram, (State)num);
    public void SetAudioMode(int num) => _overlayManager?.SetState(Kind.Audio, (State)num);
    public void SetAdvanceMode(int num) => _overlayManager?.SetState(Kind.Advanced, (State)num);

    /// <summary>
    /// The setter has to come first in these handlers, since Save stores what the overlay reports
    /// and not the argument.
    /// </summary>
    public void OnFpsChanged(int value) { SetFpsMode(value); Save(); }
    public void OnRamChanged(int value) { SetRamMode(value); Save(); }
    public void OnAudioChanged(int value) { SetAudioMode(value); Save(); }
    public void OnAdvanceChanged(int value) { SetAdvanceMode(value); Save(); }
    public void OnModulePosChanged(int value) { SetModulePos(value); Save(); }
    public void OnAdvancePosChanged(int value) { SetAdvancePos(value); Save(); }
    public void OnEnableChanged(bool value) { SwitchEnable(value); Save(); }
    public void OnBackChanged(bool value) { SwitchBack(value); Save(); }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        // Delegates made from the same method on the same object compare equal, so these match the
        // handlers added in Initialize.
        FpsDropDown?.OnValueChanged.RemoveListener(OnFpsChanged);
        RamDropDown?.OnValueChanged.RemoveListener(OnRamChanged);
        AudioDropDown?.OnValueChanged.RemoveListener(OnAudioChanged);
        AdvanceDropDown?.OnValueChanged.RemoveListener(OnAdvanceChanged);
        ModulePosDropDown?.OnValueChanged.RemoveListener(OnModulePosChanged);
        AdvancePosDropDown?.OnValueChanged.RemoveListener(OnAdvancePosChanged);
        EnableMode?.OnValueChanged.RemoveListener(OnEnableChanged);
        BackgroundMode?.OnValueChanged.RemoveListener(OnBackChanged);
    }
}
