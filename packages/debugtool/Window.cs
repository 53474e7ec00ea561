/*
 * Switches the debug panel between a collapsed strip, a shown strip and a full view, and picks
 * which of four edge views serves as the strip. Initialize reads both choices from the
 * preferences, then applies the placing before the mode, because the mode methods act on the strip
 * that SwitchPlacing selected. SwitchMode changes the views first and then records and stores the
 * mode. SavedScreenMode keeps the last strip mode while the full view is open.
 */
using Platform.Prefs;

namespace Brimlo.DebugTool;

/// <summary>
/// The panel's screen mode (strip collapsed, strip shown, full view) and the strip's edge; both
/// are stored and come back on the next start.
/// </summary>
public sealed class Window : DebugToolBehaviour
{
    /// <summary>
    /// Members are stored as their integers, so renumbering one changes what an existing stored
    /// value means.
    /// </summary>
    public enum ScreenMode
    {
        Hided = 0,
        Minimal = 1,
        Full = 2,
    }

    public enum ScreenPlacing
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public const string LAST_SCREEN_MODE_STR = "LastScreenMode";
    public const string LAST_SCREEN_PLACE_STR = "LastScreenPlace";

    private View? _mainView;

    /// <summary>
    /// Assigning this directly moves no view and stores nothing; SwitchMode does both.
    /// </summary>
    public ScreenMode CurrentScreenMode { get; set; } = ScreenMode.Hided;
    public ScreenPlacing CurrentScreenPlacing { get; set; } = ScreenPlacing.Up;
    /// <summary>The last mode other than full: where closing the full view returns.</summary>
    public ScreenMode SavedScreenMode { get; set; } = ScreenMode.Hided;

    public View? UpMainView { get; set; }
    public View? DownMainView { get; set; }
    public View? LeftMainView { get; set; }
    public View? RightMainView { get; set; }
    public View? FullView { get; set; }

    public ScreenPlacing PlacingByDefault { get; set; } = ScreenPlacing.Up;
    public ScreenMode ScreenModeByDefault { get; set; } = ScreenMode.Minimal;

    /// <summary>The strip of the current placing.</summary>
    public View? MainView => _mainView;

    public void Initialize()
    {
        DownMainView?.Hide();
        LeftMainView?.Hide();
        RightMainView?.Hide();
        FullView?.Hide();
        // Loading must precede the two switches, since they take the loaded values as arguments
        // and write them back to the preferences.
        LoadLastView();
        SwitchPlacing(CurrentScreenPlacing);
        SwitchMode(CurrentScreenMode);
    }

    public void LoadLastView()
    {
        CurrentScreenMode = Stored(LAST_SCREEN_MODE_STR, ScreenModeByDefault);
        CurrentScreenPlacing = Stored(LAST_SCREEN_PLACE_STR, PlacingByDefault);
        // A start in full view has no earlier strip mode to return to, so Minimal stands in; for
        // other modes SwitchMode fills SavedScreenMode.
        if (CurrentScreenMode == ScreenMode.Full) SavedScreenMode = ScreenMode.Minimal;
    }

    // A stored number that names no mode or edge (an edited or damaged file) falls back to the default.
    private T Stored<T>(string key, T byDefault) where T : struct, Enum
    {
        // With nothing stored, the default's own number comes back and passes the check below. A
        // stored mode of 7 matches no member, so it is reported and the default is returned.
        int raw = Prefs.GetInt(key, Convert.ToInt32(byDefault));
        if (Enum.IsDefined(typeof(T), raw)) return (T)Enum.ToObject(typeof(T), raw);
        Err($"Stored {key} {raw} is not a valid value; using {byDefault}");
        return byDefault;
    }

    /// <summary>
    /// Only selects and stores the strip; no view is shown or hidden until a mode is next applied.
    /// </summary>
    public void SwitchPlacing(ScreenPlacing placing)
    {
        switch (placing)
        {
            case ScreenPlacing.Up: _mainView = UpMainView; break;
            case ScreenPlacing.Down: _mainView = DownMainView; break;
            case ScreenPlacing.Left: _mainView = LeftMainView; break;
            case ScreenPlacing.Right: _mainView = RightMainView; break;
        }
        CurrentScreenPlacing = placing;
        SavePlace();
    }

    public void SwitchMode(ScreenMode mode)
    {
        if (mode == ScreenMode.Full)
        {
            // SavedScreenMode is left untouched here, so it still names the strip mode from
            // before.
            SetFull();
        }
        else
        {
            SavedScreenMode = mode;
            switch (mode)
            {
                case ScreenMode.Minimal: SetMinimal(); break;
                case ScreenMode.Hided: SetHided(); break;
                default:
                    Err($"{mode} not defined");
                    return;
            }
        }
        CurrentScreenMode = mode;
        SaveMode();
    }

    public void SwitchModeUp()
    {
        // Steps from Minimal to Hided only; in full view or when already collapsed the call does
        // nothing.
        if (CurrentScreenMode == ScreenMode.Minimal) SwitchMode(ScreenMode.Hided);
    }

    public void SwitchModeDown()
    {
        if (CurrentScreenMode == ScreenMode.Hided) SwitchMode(ScreenMode.Minimal);
    }

    public void RestoreView()
    {
        SwitchMode(ScreenModeByDefault);
        SwitchPlacing(PlacingByDefault);
    }

    // Strips other than the current one go away when a mode is shown, so a placing switch takes effect.
    private void HideOtherStrips()
    {
        foreach (var v in new[] { UpMainView, DownMainView, LeftMainView, RightMainView })
            if (v is not null && v != _mainView) v.Hide();
    }

    public void SetHided()
    {
        HideOtherStrips();
        // Collapsed still displays the current strip, in its minimal form, rather than hiding it.
        _mainView?.ShowMinimal();
        FullView?.Hide();
    }

    public void SetMinimal()
    {
        HideOtherStrips();
        _mainView?.ShowFull();
        FullView?.Hide();
    }

    public void SetFull()
    {
        _mainView?.Hide();
        FullView?.ShowFull();
    }

    public void SaveMode() => Prefs.SetInt(LAST_SCREEN_MODE_STR, (int)CurrentScreenMode);

    public void SavePlace() => Prefs.SetInt(LAST_SCREEN_PLACE_STR, (int)CurrentScreenPlacing);
}
