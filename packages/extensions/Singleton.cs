using Platform.Core;

namespace Brimlo.Extensions;

/// <summary>
/// Base of scene components of which one may exist. The first created registers itself; later
/// ones report an error and remove their component. A destroyed instance counts as absent, so the
/// next scene load registers its own without complaint.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>When true the registered instance's object survives later scene loads.</summary>
    protected bool _isDontDestroyOnLoad;

    // One registered instance per engine, so games running side by side each have their own.
    private static readonly EngineLocal<T> s_instance = new();

    /// <summary>The current engine's registered instance, or none. Never cleared: test it with <c>== null</c>.</summary>
    public static T? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Scene setting: keep the registered instance alive across scene loads.</summary>
    public bool IsDontDestroyOnLoad
    {
        get => _isDontDestroyOnLoad;
        set => _isDontDestroyOnLoad = value;
    }

    /// <summary>True when this component is the registered one (a rejected duplicate skips its own start-up work).</summary>
    protected bool IsInstance => ReferenceEquals(Instance, this);

    /// <summary>Registers the instance. Derived components call this first.</summary>
    protected override void Awake()
    {
        if (Instance != null)
        {
            Log.Error(this, "Instance already exist. This one will be destroyed");
            EngineObject.Destroy(this);
            return;
        }

        Instance = (T)this;
        if (!_isDontDestroyOnLoad) return;

        if (Transform.Parent is not null)
            Log.Warning(this, "This singleton is not in the root and marked as DontDestroyOnLoad. It may cause some troubles.");
        EngineObject.DontDestroyOnLoad(this);
    }
}
