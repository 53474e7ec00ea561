using Platform.Core;

namespace Brimlo.DebugTool.Tests;

public class ExampleTests
{
    [Fact]
    public void The_sample_adds_its_rotation_sliders_by_attribute_and_its_colour_buttons_by_code()
    {
        Example? sample = null;
        using var panel = new Panel(() => sample = new Entity("Cube").AddComponent<Example>());
        // The sample started before the tool, so its code buttons come before the scan's sliders.
        Assert.Equal(new[] { "Red", "Green", "Blue", "White", "Rotate X", "Rotate Y", "Rotate Z" }, panel.Labels());
        panel.Widget<RangeWidget>("Rotate Y").Control!.Value = 90f;
        Assert.Equal(90f, sample!.Transform.LocalEulerAngles.Y, 3);
    }
}
