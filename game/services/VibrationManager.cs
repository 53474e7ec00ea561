using System.Collections;
using Platform.Core;
using Platform.Prefs;
using Platform.Services;

/// <summary>Short vibrations through the haptics plug-in, behind the player's vibration switch (saved).</summary>
public sealed class VibrationManager : Component
{
    public const string IS_ON_STR = "IsVibrationOn";
    private const float NOPE_PAUSE = 0.3f;

    private bool _isOn = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value) Unmute();
            else Mute();
        }
    }

    protected override void Awake()
    {
        int stored = Prefs.GetInt(IS_ON_STR, 1);
        if (stored is not (0 or 1)) Log.Warning(this, $"Stored \"{IS_ON_STR}\" is {stored}, not 0 or 1; vibration is off");
        _isOn = stored == 1;
    }

    public void Unmute()
    {
        Prefs.SetInt(IS_ON_STR, 1);
        _isOn = true;
    }

    public void Mute()
    {
        Prefs.SetInt(IS_ON_STR, 0);
        _isOn = false;
    }

    public void Switch()
    {
        if (_isOn) Mute();
        else Unmute();
    }

    /// <summary>The long buzz, when the car dies.</summary>
    public void VibratePop()
    {
        if (_isOn) Haptics.Instance.Pop();
    }

    /// <summary>The short tick, when a zombie dies.</summary>
    public void VibratePeek()
    {
        if (_isOn) Haptics.Instance.Peek();
    }

    /// <summary>Two ticks 0.3 s apart.</summary>
    public void VibrateNope()
    {
        if (_isOn) StartTask(Nope());
    }

    private static IEnumerator Nope()
    {
        Haptics.Instance.Peek();
        yield return new WaitForSeconds(NOPE_PAUSE);
        Haptics.Instance.Peek();
    }
}
