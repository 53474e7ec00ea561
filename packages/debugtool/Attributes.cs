namespace Brimlo.DebugTool;

/// <summary>Marks a member of a scene component as a debug panel control; found when the tool starts.</summary>
public abstract class DebugToolAttribute : Attribute
{
    protected DebugToolAttribute(string description, bool isOnMain)
    {
        Description = description;
        IsOnMain = isOnMain;
    }

    /// <summary>The widget's label; empty stands for the member's name.</summary>
    public string Description { get; }

    /// <summary>Whether the widget is shown on the main strip.</summary>
    public bool IsOnMain { get; }
}

/// <summary>A method without arguments becomes a button.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DTButton : DebugToolAttribute
{
    public DTButton() : base("", true) { }
    public DTButton(string description, bool isOnMain = true) : base(description, isOnMain) { }
}

/// <summary>A bool field, property or one-bool method becomes a toggle.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DTToggle : DebugToolAttribute
{
    public DTToggle() : base("", true) { }
    public DTToggle(string description, bool defaultValue = false, bool isOnMain = true) : base(description, isOnMain) =>
        DefaultValue = defaultValue;

    public bool DefaultValue { get; }
}

/// <summary>A float field, property or one-float method becomes a slider.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DTRange : DebugToolAttribute
{
    public DTRange() : base("", true) => Max = 1f;
    public DTRange(string description, float defaultValue = 0f, float min = 0f, float max = 1f, bool isOnMain = true)
        : base(description, isOnMain)
    {
        DefaultValue = defaultValue;
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }
    public float DefaultValue { get; }
}
