using System.Text.Json.Serialization;
using Brimlo.SkinSystem;
using Platform.Core;
using Platform.Render;

/// <summary>
/// A car or trailer look: the template instantiated for it, its icon and its authored price.
/// Skin files describe the template as a <see cref="VehicleModel"/>; only ownership is stored.
/// </summary>
public class ObjectSkin : Skin
{
    public const string CAR = "car";
    public const string TRAILER = "trailer";

    [JsonInclude, JsonPropertyName("cost")]
    private int _cost;

    [JsonInclude, JsonPropertyName("model")]
    private VehicleModel? _model = null;

    private Texture? _icon;
    private Prefab? _skinObject;

    public ObjectSkin() { }

    /// <summary>A skin made in code around a ready template.</summary>
    public ObjectSkin(string id, bool isAvailable, Prefab skinObject, string[]? groups = null, string postfix = CAR, int cost = 0)
        : base(id, isAvailable, groups, postfix)
    {
        _skinObject = skinObject;
        _cost = cost;
    }

    /// <summary>The car or trailer template; made from the model on first use.</summary>
    [JsonIgnore]
    public Prefab SkinObject => _skinObject ??= BuildTemplate();

    /// <summary>The look as authored; null for a skin made in code.</summary>
    [JsonIgnore]
    public VehicleModel? Model => _model;

    /// <summary>The authored price; store prices follow the store's own rule.</summary>
    [JsonIgnore]
    public int Cost => _cost;

    /// <summary>The picture of the skin in store cells; null until rendered (or without a graphics device).</summary>
    [JsonIgnore]
    public Texture? Icon => _icon;

    /// <summary>Gives the skin a new picture; the one it replaces is freed on the device.</summary>
    public void SetIcon(Texture? icon)
    {
        if (_icon is { } old && old != icon) Graphics.Device?.Release(old);
        _icon = icon;
    }

    // The look only, for now. The car's and the trailer's bodies, colliders and behaviour attach in
    // the assemble step, which sees the root with its VehicleModelParts already in place.
    private Prefab BuildTemplate() => VehicleModelFactory.CreatePrefab(_model!, IdPretty, SkinIdPostfix switch
    {
        CAR => VehicleAssembler.AssembleCar,
        TRAILER => VehicleAssembler.AssembleTrailer,
        _ => null,
    });

    public override Dictionary<string, string> GetCurrentState() => new();

    public override void SetCurrentState(Dictionary<string, string> state) { }

    /// <summary>Roles the vehicle code needs: a car's four wheels and tow point, a trailer's hitch.</summary>
    public static string[] RequiredRoles(string postfix) => postfix switch
    {
        CAR => [VehicleModel.WHEEL_FL, VehicleModel.WHEEL_FR, VehicleModel.WHEEL_RL, VehicleModel.WHEEL_RR, VehicleModel.TOW_POINT],
        TRAILER => [VehicleModel.HITCH],
        _ => [],
    };

    public override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        if (_cost < 0) return "field cost must not be negative";
        if (_model is null) return "field model is missing";
        if (_model.Validate("model", RequiredRoles(SkinIdPostfix)) is { } modelProblem) return modelProblem;
        if (SkinIdPostfix == TRAILER && !_model.Roles.Any(r => r.StartsWith(VehicleModel.WHEEL_PREFIX, StringComparison.Ordinal)))
            return "field model.parts has no wheel (a trailer needs at least one)";
        return null;
    }
}
