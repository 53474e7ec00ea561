using Platform.Core;

namespace Platform.Services;

/// <summary>The desktop stand-in for the engine's own analytics: each custom event becomes a log line.</summary>
public sealed class EngineAnalytics
{
    internal EngineAnalytics() { }

    public static EngineAnalytics Instance => Engine.Current.GetSystem<EngineAnalytics>();

    public void CustomEvent(string name, EventParams? args = null)
    {
        Log.Info(this, args is null ? $"Custom event {name}" : $"Custom event {name} {args.ToJson()}");
    }
}
