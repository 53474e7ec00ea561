using Platform.Core;

namespace Brimlo.SkinSystem.UI;

/// <summary>
/// One store page: a grid of cells for the skins of one catalogue that pass its filter, rebuilt on
/// every refill. Tapping an owned skin makes it the catalogue's current one; a locked one is only
/// highlighted and previewed darkened.
/// </summary>
public class UIPage : Component
{
    private Prefab? _representTemplate;
    private Filter _filter;
    private Transform? _content;
    private SkinSystem? _skinSystem;
    private ISkinPreviewer? _skinPreviewer;
    private UISkinRepresent? _currentRepresent;
    private Skin? _selectedSkin;
    private readonly List<UISkinRepresent> _represents = new();

    /// <summary>Raised after every refill (the store recounts what is locked).</summary>
    public event Action? Refilled;

    /// <summary>Template of a cell: a <see cref="UISkinRepresent"/> on its root.</summary>
    public Prefab? RepresentTemplate { get => _representTemplate; set => _representTemplate = value; }
    public Filter Filter { get => _filter; set => _filter = value; }
    /// <summary>Parent of the cells (the grid).</summary>
    public Transform? Content { get => _content; set => _content = value; }
    public SkinSystem? SkinSystem { get => _skinSystem; set => _skinSystem = value; }
    public ISkinPreviewer? SkinPreviewer { get => _skinPreviewer; set => _skinPreviewer = value; }

    public IReadOnlyList<UISkinRepresent> Represents => _represents;
    public UISkinRepresent? CurrentRepresent => _currentRepresent;
    /// <summary>The skin last tapped on this page.</summary>
    public Skin? SelectedSkin => _selectedSkin;

    protected override void Awake()
    {
        // Cells already laid out under the grid are replaced by the first refill.
        if (_content is null) return;
        foreach (var child in _content.Children)
            if (child.Entity.GetComponent<UISkinRepresent>() is { } cell) _represents.Add(cell);
    }

    // Filled as soon as the page shows, so the store can count its cells in the same frame.
    protected override void OnEnable() => ShowCurrent();

    private void ShowCurrent()
    {
        if (_skinSystem is null) return;
        ReFill();
        if (_skinSystem.Current is { } current) SelectSkinRepresent(current);
    }

    /// <summary>A tap on a cell: an owned skin becomes current; either way it is highlighted and previewed.</summary>
    public void SelectRepresent(UISkinRepresent represent)
    {
        _selectedSkin = represent.Skin;
        if (_selectedSkin is null) return;
        if (_selectedSkin.IsAvailable)
        {
            _currentRepresent = represent;
            _skinSystem?.SelectSkin(_selectedSkin);
        }
        ReFill();
        SelectSkinRepresent(_selectedSkin);
    }

    /// <summary>Rebuilds every cell from the catalogue, none highlighted.</summary>
    public void ReFill()
    {
        foreach (var cell in _represents)
        {
            if (cell.IsDestroyed) continue;
            // Off at once, so the grid lays out the new cells only; destruction waits for the frame's end.
            cell.Entity.SetActive(false);
            EngineObject.Destroy(cell.Entity);
        }
        _represents.Clear();
        _currentRepresent = null;
        if (_skinSystem is null || _representTemplate is null || _content is null) return;
        foreach (var skin in _skinSystem.GetSkins(_filter))
        {
            var cell = _representTemplate.Instantiate(_content).GetComponent<UISkinRepresent>();
            if (cell is null)
            {
                Log.Error(this, $"Cell template '{_representTemplate.Name}' has no skin cell on its root.");
                return;
            }
            cell.SetSkin(skin);
            _represents.Add(cell);
        }
        Refilled?.Invoke();
    }

    /// <summary>
    /// Shows the highlighted cell's skin in the preview again (the page came to the front); a page
    /// rebuilt without a highlight highlights and shows its catalogue's current skin.
    /// </summary>
    public void PreviewCurrent()
    {
        if (_currentRepresent is { IsDestroyed: false, Skin: { } skin }) _skinPreviewer?.Preview(skin, !skin.IsAvailable);
        else if (_skinSystem?.Current is { } current) SelectSkinRepresent(current);
    }

    private void SelectSkinRepresent(Skin skin)
    {
        var cell = _represents.FirstOrDefault(r => ReferenceEquals(r.Skin, skin));
        if (cell is null) return;
        cell.Select();
        _skinPreviewer?.Preview(skin, !skin.IsAvailable);
        _currentRepresent = cell;
    }
}
