using Brimlo.SkinSystem;
using Platform.Core;
using Platform.UI;

/// <summary>The prize view of the level-complete screen: the won skin's picture, shown with a flourish.</summary>
public class WinCarView : Component
{
    private Image? _icon;
    private View? _view;
    private Text? _nameText;

    /// <summary>Shows the prize's picture.</summary>
    public Image? Icon { get => _icon; set => _icon = value; }

    /// <summary>Optional: the prize's name ("MUSCLE CAR").</summary>
    public Text? NameText { get => _nameText; set => _nameText = value; }

    /// <summary>Its own view, taken from its entity.</summary>
    public View? View => _view ??= GetComponent<View>();

    /// <summary>The skin last put in.</summary>
    public Skin? Item { get; private set; }

    protected override void Awake() => _view ??= GetComponent<View>();

    public void SetItem(Skin item)
    {
        Item = item;
        if (_icon is not null) SkinIcons.ShowIn(_icon, item);
        if (_nameText is not null) _nameText.Content = item.IdPretty.Replace('_', ' ').ToUpperInvariant();
    }

    public void Show() => View?.Show();

    public void Hide(bool isFast) => View?.Hide(!isFast);
}
