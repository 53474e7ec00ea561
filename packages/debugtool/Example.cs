using Platform.Core;
using Platform.Render;

namespace Brimlo.DebugTool;

/// <summary>
/// A sample for whoever adopts the tool: four colour buttons for a cube made in code, and its
/// rotation on three sliders through annotated methods. Not part of the game.
/// </summary>
public sealed class Example : Component
{
    private MeshRenderer? _cube;

    public MeshRenderer? Cube { get => _cube; set => _cube = value; }

    protected override void Start()
    {
        _cube ??= GetComponent<MeshRenderer>();
        DebugTool.CreateButton(() => Paint(Color.Red), "Red", true);
        DebugTool.CreateButton(() => Paint(Color.Green), "Green", true);
        DebugTool.CreateButton(() => Paint(Color.Blue), "Blue", true);
        DebugTool.CreateButton(() => Paint(Color.White), "White", true);
    }

    private void Paint(Color c)
    {
        if (_cube is not null) _cube.Material.Color = c;
    }

    [DTRange("Rotate X", 0f, 0f, 360f)]
    private void RotateX(float degrees) => Turn(0, degrees);

    [DTRange("Rotate Y", 0f, 0f, 360f)]
    private void RotateY(float degrees) => Turn(1, degrees);

    [DTRange("Rotate Z", 0f, 0f, 360f)]
    private void RotateZ(float degrees) => Turn(2, degrees);

    private void Turn(int axis, float degrees)
    {
        var e = Transform.LocalEulerAngles;
        if (axis == 0) e.X = degrees; else if (axis == 1) e.Y = degrees; else e.Z = degrees;
        Transform.LocalEulerAngles = e;
    }
}
