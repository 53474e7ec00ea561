using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>
/// What the autopilot sees of the screens: a button counts as on screen when a press at its centre
/// would reach it (nothing drawn over it, its panel interactive), and has stayed so for a moment,
/// as a player's eye needs before the finger moves.
/// </summary>
public sealed class AutopilotEyes
{
    private const float REACTION = 1f;
    private readonly Dictionary<string, float> _seenSince = new();
    private readonly Dictionary<string, (List<Button> Buttons, float NextSearch)> _buttons = new();

    /// <summary>Where to press to hit the named button, once it has been in plain sight a moment.</summary>
    public bool TryFind(string name, out Vector2 screenPoint)
    {
        screenPoint = default;
        bool visible = false;
        foreach (var button in Find(name))
            if (button != null && IsReachable(button, out screenPoint)) { visible = true; break; }
        if (!visible)
        {
            _seenSince.Remove(name);
            return false;
        }
        if (!_seenSince.TryGetValue(name, out float since)) _seenSince[name] = since = Time.Real;
        return Time.Real - since >= REACTION;
    }

    /// <summary>Forgets what was seen: after a press, the next sighting needs its moment again.</summary>
    public void Blink() => _seenSince.Clear();

    /// <summary>Every button of that name (several screens may share one, such as "Close"); looked up again once any is gone.</summary>
    private List<Button> Find(string name)
    {
        if (_buttons.TryGetValue(name, out var cached) && cached.Buttons.TrueForAll(b => b != null)
            && (cached.Buttons.Count > 0 || Time.Real < cached.NextSearch)) return cached.Buttons;
        // Only live buttons are found: a name on no shown screen is looked for again now and then, not every frame.
        var found = Engine.FindObjectsByType<Button>().FindAll(b => b.Entity.Name == name);
        _buttons[name] = (found, Time.Real + 0.5f);
        return found;
    }

    private static bool IsReachable(Button button, out Vector2 centre)
    {
        centre = default;
        if (!button.IsInteractable() || button.Entity.GetComponent<RectTransform>() is not { } rect) return false;
        var r = rect.ScreenRect;
        centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        if (r.Width < 1f || r.Height < 1f) return false;
        if (EventSystem.Current.Raycast(centre) is not { } hit) return false;
        // The press lands on the button itself or on something drawn inside it.
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t == button.Transform) return true;
        return false;
    }
}
