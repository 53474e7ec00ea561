using System.Text;
using Platform.Core;
using Platform.Services;
using Platform.UI;

/// <summary>
/// Names what a frame shows, for frame-time lines: the views up (showing or shown) by their
/// entities' names, and "Ad" while an ad card is on screen; "Play" when none is (a stage is being played).
/// </summary>
public static class ScreenLabel
{
    private static readonly StringBuilder s_text = new();
    private static readonly List<string> s_names = new();
    private static string s_last = "Play";

    public static string Current()
    {
        if (!Engine.HasCurrent) return "Play";
        s_names.Clear();
        foreach (var v in Engine.FindObjectsByType<View>())
            if (v.IsActiveAndEnabled && v.State is View.ViewState.Visible or View.ViewState.Showing)
                s_names.Add(v.Entity.Name.Replace(' ', '_'));
        if (Engine.FindAnyObjectByType<AdCard>() is { IsActiveAndEnabled: true }) s_names.Add("Ad");
        if (s_names.Count == 0) return "Play";
        s_names.Sort(StringComparer.Ordinal);
        s_text.Clear();
        foreach (var n in s_names) s_text.Append(s_text.Length == 0 ? "" : "+").Append(n);
        // The same screens frame after frame give the same string, not a new one.
        if (!s_last.AsSpan().SequenceEqual(s_text.ToString().AsSpan())) s_last = s_text.ToString();
        return s_last;
    }
}
