using System.Numerics;
using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on its entity, steered by named float parameters
/// (a walk reads "Speed"). Each frame the controller poses the rig and reports the velocity its
/// motion gives the character (root motion); with <see cref="ApplyRootMotion"/> on, the animator
/// moves its own transform by it, so a walking character advances exactly as fast as its feet
/// carry it. Turn it off to move the character some other way and read <see cref="Velocity"/>.
/// Disabling the animator freezes the pose where it is.
/// </summary>
public sealed class Animator : Component
{
    private string[] _names = new string[4];
    private float[] _values = new float[4];
    private int _count;
    private HashSet<string>? _warned;
    private AnimationController? _controller;

    /// <summary>What poses the rig. Assigning it adds the parameters it reads.</summary>
    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            value?.DeclareParameters(this);
        }
    }

    /// <summary>Moves the transform by the animation's velocity each frame (on by default).</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback rate: 2 plays twice as fast (and walks twice as far).</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>World velocity the animation gave the character in the last frame (zero while disabled).</summary>
    public Vector3 Velocity { get; private set; }

    public int ParameterCount => _count;

    /// <summary>Adds a float parameter; an existing one keeps its value.</summary>
    public void AddParameter(string name, float defaultValue = 0f)
    {
        if (IndexOf(name) >= 0) return;
        if (_count == _names.Length)
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _names[_count] = name;
        _values[_count] = defaultValue;
        _count++;
    }

    public bool HasParameter(string name) => IndexOf(name) >= 0;

    /// <summary>The slot of a parameter for the index overloads, or −1.</summary>
    public int GetParameterIndex(string name) => IndexOf(name);

    public void SetFloat(string name, float value)
    {
        int i = IndexOf(name);
        if (i < 0) { WarnMissing(name); return; }
        SetFloat(i, value);
    }

    /// <summary>The parameter's value; 0 for one the animator does not have.</summary>
    public float GetFloat(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { WarnMissing(name); return 0f; }
        return _values[i];
    }

    public void SetFloat(int index, float value)
    {
        if ((uint)index >= (uint)_count) return;
        if (!float.IsFinite(value))
        {
            Log.Warning(this, $"Parameter '{_names[index]}' on '{Name}' cannot be {value}; keeping {_values[index]}.");
            return;
        }
        _values[index] = value;
    }

    public float GetFloat(int index) => (uint)index < (uint)_count ? _values[index] : 0f;

    protected internal override void Update() => Advance(Time.Delta);

    /// <summary>Runs the controller over <paramref name="deltaTime"/> seconds and applies root motion.</summary>
    internal void Advance(float deltaTime)
    {
        if (_controller is null)
        {
            Velocity = Vector3.Zero;
            return;
        }
        float rate = float.IsFinite(PlaybackSpeed) && PlaybackSpeed > 0f ? PlaybackSpeed : 0f;
        _controller.Evaluate(this, deltaTime * rate);
        var local = _controller.RootVelocity * rate;
        Velocity = local == Vector3.Zero ? Vector3.Zero : Transform.TransformDirection(local);
        if (ApplyRootMotion && Velocity != Vector3.Zero && deltaTime > 0f)
            Transform.Position += Velocity * deltaTime;
    }

    protected internal override void OnDisable() => Velocity = Vector3.Zero;

    private int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void WarnMissing(string name)
    {
        if (!(_warned ??= new HashSet<string>()).Add(name)) return;
        Log.Warning(this, $"'{Name}' has no animation parameter '{name}'.");
    }
}

/// <summary>
/// Poses a rig from an animator's parameters. A controller keeps the state of one animator
/// (phase, blends): give every animator its own.
/// </summary>
public abstract class AnimationController
{
    /// <summary>Velocity the motion gives the character, in the character's own axes (m/s).</summary>
    public Vector3 RootVelocity { get; protected set; }

    /// <summary>Adds the parameters the controller reads to the animator.</summary>
    protected internal virtual void DeclareParameters(Animator animator) { }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and poses the rig.</summary>
    protected internal abstract void Evaluate(Animator animator, float deltaTime);
}
