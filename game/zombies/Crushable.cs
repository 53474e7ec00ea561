/*
 * Trigger and collision contacts both end in TryCrush, which filters by tag and by the crushed
 * flag before Crush swaps the two visuals. The prop is listed with a progress handler among its
 * parents from Awake until it is crushed; without such a handler it still breaks.
 */
using Platform.Core;
using Platform.Physics;

/// <summary>A breakable prop: the first touch of something tagged "Crush" swaps its look for the broken one, once.</summary>
public class Crushable : Component, ITriggerHandler, ICollisionHandler
{
    public const string CRUSH_TAG = "Crush";

    private Entity? _visual;
    private Entity? _brokenVisual;
    private bool _isCrushed;
    private CrushableTargetProgressHandler? _target;

    public Entity? Visual { get => _visual; set => _visual = value; }
    public Entity? BrokenVisual { get => _brokenVisual; set => _brokenVisual = value; }
    public bool IsCrushed => _isCrushed;

    protected override void Awake()
    {
        _target = GetComponentInParent<CrushableTargetProgressHandler>();
        _target?.Register(this);
    }

    public void OnTriggerEnter(Collider other) => TryCrush(other);

    public void OnCollisionEnter(Collision collision) => TryCrush(collision.Collider);

    private void TryCrush(Collider other)
    {
        if (_isCrushed || !other.Entity.CompareTag(CRUSH_TAG)) return;
        Crush();
    }

    /// <summary>
    /// Can be called directly, with no tag needed. It does not test the flag itself, but a repeat
    /// only sets the same states, and removing an unlisted prop from the handler's list does
    /// nothing.
    /// </summary>
    public void Crush()
    {
        _isCrushed = true;
        _target?.Unregister(this);
        _visual?.SetActive(false);
        _brokenVisual?.SetActive(true);
    }
}
