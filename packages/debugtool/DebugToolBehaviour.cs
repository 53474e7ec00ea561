using Platform.Core;

namespace Brimlo.DebugTool;

/// <summary>Base of the tool's components: log lines "[class] message".</summary>
public abstract class DebugToolBehaviour : Component
{
    public void Log(string msg) => Platform.Core.Log.Info(this, msg);
    public void Warn(string msg) => Platform.Core.Log.Warning(this, msg);
    public void Err(string msg) => Platform.Core.Log.Error(this, msg);
    // The log has no context object; the line is the same as without one.
    public void Err(string msg, object obj) => Platform.Core.Log.Error(this, msg);
}
