/*
 * Checks rich text from markup to drawn output: parsing into runs, then what labels draw, how they
 * wrap and how they fit their size. The parser is tested alone through a compact text form of its
 * runs, while the label tests need a UiTestScene, because line counts, drawn strings and fitted
 * sizes are read after frames have run.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class UiTextTests
{
    private static string Describe(RichText rich)
    {
        var parts = new List<string>();
        foreach (var run in rich.Runs)
        {
            // Text runs hold only a start and length into the plain text, so the words are cut
            // from there. An absolute size above zero takes precedence over the scale.
            parts.Add(run.Kind switch
            {
                RichText.RunKind.Sprite => $"[{run.Sprite}@{run.Scale}]",
                RichText.RunKind.LineBreak => "|",
                _ => $"'{rich.Plain.Substring(run.Start, run.Length)}'@{(run.Absolute > 0f ? run.Absolute + "u" : run.Scale.ToString())}",
            });
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("+75<sprite=0>", "'+75'@1 [0@1]")]
    [InlineData("<size=150%><sprite=0></size>\n1140", "[0@1.5] | '1140'@1")]
    [InlineData("LEVEL 5\nCOMPLETED!", "'LEVEL 5'@1 | 'COMPLETED!'@1")]
    [InlineData("a<size=40>b</size>c", "'a'@1 'b'@40u 'c'@1")]
    [InlineData("<sprite index=2>x", "[2@1] 'x'@1")]
    [InlineData("<color=#FF0000>red</color> ok", "'red'@1 ' ok'@1")]
    // Malformed or unknown tags show as written.
    [InlineData("<size=abc>x", "'<size=abc>x'@1")]
    [InlineData("<sprite=>", "'<sprite=>'@1")]
    [InlineData("<sprite=-1>", "'<sprite=-1>'@1")]
    [InlineData("a < b", "'a < b'@1")]
    [InlineData("</size>x", "'</size>x'@1")]
    [InlineData("<b>bold</b>", "'<b>bold</b>'@1")]
    [InlineData("<sprite=1", "'<sprite=1'@1")]
    [InlineData("", "")]
    public void Markup_parses_into_runs(string text, string expected)
    {
        var rich = new RichText();
        rich.Parse(text, rich: true);
        Assert.Equal(expected, Describe(rich));
    }

    [Fact]
    public void Labels_draw_the_text_without_the_tags_and_wrap_at_their_width()
    {
        using var s = new UiTestScene();
        var coins = Ui.Label(s.Root, "+75<sprite=0>");
        coins.Rect().SizeDelta = new System.Numerics.Vector2(400f, 100f);
        var price = Ui.Label(s.Root, "<size=150%><sprite=0></size>\n150");
        price.Rect().SizeDelta = new System.Numerics.Vector2(400f, 300f);
        var broken = Ui.Label(s.Root, "<b>x</b> <sprite=7>");
        broken.Rect().SizeDelta = new System.Numerics.Vector2(400f, 100f);
        var icons = new SpriteSet().Add(new ShapeIcon().Circle(new System.Numerics.Vector2(0.5f), 0.5f));
        // The shared set holds a single sprite, so index 0 exists for all three labels and index 7
        // does not.
        coins.Sprites = price.Sprites = broken.Sprites = icons;
        // Headless metrics: every character is half the size wide, so 28 units at size 56.
        var wrapped = Ui.Label(s.Root, "one two three four");
        wrapped.Rect().SizeDelta = new System.Numerics.Vector2(28f * 9.5f, 400f);
        s.Frame();
        s.Frame();

        var drawn = s.Backend.DrawnTexts;
        Assert.Contains("+75", drawn);
        Assert.Contains("150", drawn);
        // The unknown b tag is drawn literally, together with the space before the sprite. The
        // sprite tag itself is never drawn as text, even though its sprite is missing.
        Assert.Contains("<b>x</b> ", drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("sprite"));
        Assert.Equal(2, price.LineCount);
        Assert.Equal(2, wrapped.LineCount); // "one two " | "three four"
        Assert.Contains("three four", drawn);
        // Sprite 0 is in the labels' set; only the missing one is reported.
        Assert.Contains("asks for sprite 7; its set has 1.", Assert.Single(s.World.Log.Warnings));
    }

    [Fact]
    public void Preferred_size_follows_the_text_and_shrink_to_fit_keeps_it_inside()
    {
        using var s = new UiTestScene();
        var label = Ui.Label(s.Root, "ABCD", 40f);
        label.Rect().SizeDelta = new System.Numerics.Vector2(100f, 60f);
        // With wrapping off the text has to stay on one line, so later it can fit only by
        // shrinking.
        label.WordWrap = false;
        s.Frame();
        Assert.Equal(4 * 20f, label.PreferredWidth, 2);

        label.Content = "ABCDEFGHIJ"; // 200 units at size 40: too wide
        label.AutoSize = true;
        label.MinFontSize = 10f;
        s.Frame();
        // Ten characters at half the size each fill the 100-unit width at size 20, since 10 × 10 =
        // 100. That is above the minimum of 10, so the width sets the result, and the range allows
        // for a search that stops slightly short.
        Assert.True(label.EffectiveFontSize <= 20f + 0.5f && label.EffectiveFontSize >= 18f, $"size {label.EffectiveFontSize}");
        // Fitting changes only the effective size; the requested one is kept.
        Assert.Equal(40f, label.FontSize);
    }
}
