using Platform.Core;

namespace Platform.Services;

/// <summary>The haptics plug-in's stand-in: a desktop has no motor, so the two patterns are only logged.</summary>
public sealed class Haptics
{
    internal Haptics() { }

    public static Haptics Instance => Engine.Current.GetSystem<Haptics>();

    /// <summary>The long pattern (a single 100 ms vibration on a phone).</summary>
    public void Pop() => Log.Write(LogLevel.Debug, Log.Format(this, "Pop"));

    /// <summary>The short pattern (a single 8 ms vibration on a phone).</summary>
    public void Peek() => Log.Write(LogLevel.Debug, Log.Format(this, "Peek"));
}
