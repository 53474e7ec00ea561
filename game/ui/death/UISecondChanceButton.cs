using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The second-chance button's two looks: green and pulsing while a rewarded video is ready,
/// greyed and still, with the card's hint saying there is no video, while none is.
/// </summary>
public class UISecondChanceButton : Component
{
    public const string AVAILABLE_HINT = "Watch a video to drive on!";
    public const string UNAVAILABLE_HINT = "no video right now";

    private static readonly Color GreyFace = Color.FromBytes(0xA9, 0xAE, 0xBC);
    private static readonly Color GreyLip = Color.FromBytes(0x7F, 0x85, 0x96);
    private static readonly Color GreyInk = Color.FromBytes(0xF1, 0xF3, 0xF8);

    private Color _face;
    private Color? _lip;
    private bool _available = true;

    public Button? Button { get; set; }
    /// <summary>The node that pulses the button while it can be taken.</summary>
    public RectTransform? Pulse { get; set; }
    public IconImage? Icon { get; set; }
    public Text? Hint { get; set; }

    public bool IsAvailable => _available;

    protected override void Awake()
    {
        if (Button?.TargetGraphic is Image face)
        {
            _face = face.Color;
            _lip = face.LipColor;
        }
    }

    public void SetAvailable(bool available)
    {
        if (available == _available) return;
        _available = available;
        if (Button is not null)
        {
            Button.Interactable = available;
            // Its own greys, not the dimmed tint of a switched-off button.
            Button.TargetGraphic!.Tint = Color.White;
            if (Button.TargetGraphic is Image face)
            {
                face.Color = available ? _face : GreyFace;
                face.LipColor = available ? _lip : GreyLip;
            }
        }
        if (Icon is not null) Icon.Color = available ? Color.White : GreyInk;
        if (Hint is not null) Hint.Content = available ? AVAILABLE_HINT : UNAVAILABLE_HINT;
        if (Pulse is null) return;
        Tweens.Kill(Pulse);
        Pulse.LocalScale = System.Numerics.Vector2.One;
        if (available) ScreenParts.Pulse(Pulse, 1.05f, 0.55f);
    }
}
