using Platform.Core;
using Platform.Services;

/// <summary>Sends each analytics event to both services: the mobile analytics first, then the engine's own.</summary>
public sealed class Analytic : Component
{
    public void Send(string eventName, EventParams args)
    {
        MobileAnalytics.Instance.ReportEvent(eventName, args);
        EngineAnalytics.Instance.CustomEvent(eventName, args);
    }

    public void Send(string eventName)
    {
        MobileAnalytics.Instance.ReportEvent(eventName);
        EngineAnalytics.Instance.CustomEvent(eventName);
    }

    /// <summary>Uploads the mobile analytics' buffered events now; the engine's analytics has no buffer.</summary>
    public void SendBufferForce() => MobileAnalytics.Instance.SendBufferForce();
}
