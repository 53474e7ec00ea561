using Platform.Core;

/// <summary>The store's price rule: each skin already owned on a page makes the next random one dearer.</summary>
public class EconomyManager : Component
{
    private float _startFirstPageThingCost = 100f;
    private float _thingFirstPageMult = 1.5f;

    public float StartFirstPageThingCost { get => _startFirstPageThingCost; set => _startFirstPageThingCost = value; }
    public float ThingFirstPageMult { get => _thingFirstPageMult; set => _thingFirstPageMult = value; }

    /// <summary>
    /// The price of a random unlock with <paramref name="thingNum"/> skins owned on the page:
    /// the start cost times the multiplier to the power owned − 1, rounded up (67, 100, 150, 225, …).
    /// </summary>
    public int GetFirstPageCost(int thingNum)
    {
        float cost = MathF.Ceiling(_startFirstPageThingCost * MathF.Pow(_thingFirstPageMult, thingNum - 1));
        // A page of hundreds of skins (or a bad setting) would overflow: such a price is simply out of reach.
        if (float.IsNaN(cost) || cost >= int.MaxValue) return int.MaxValue;
        return Math.Max(0, (int)cost);
    }
}
