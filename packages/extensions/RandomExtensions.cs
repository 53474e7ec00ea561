using Platform.Core;

namespace Brimlo.Extensions;

/// <summary>Random helpers drawing from the engine's one global generator (never seeded here).</summary>
public static class RandomExtensions
{
    /// <summary>True when a uniform draw in 0 … 1 (both ends included) is at most <paramref name="chance"/>.</summary>
    public static bool TryChance(float chance) => Rng.Value <= chance;

    /// <summary>
    /// A shuffled copy; the input is left alone. Each element is swapped with one strictly before it,
    /// so for two or more elements none stays in place. A plain static method: the framework's own
    /// Enumerable.Shuffle would make an extension call ambiguous.
    /// </summary>
    public static T[] Shuffle<T>(IEnumerable<T> sequence)
    {
        var list = new List<T>(sequence);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            int j = Rng.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list.ToArray();
    }

    /// <summary>A uniformly drawn element, or the type's default for an empty sequence.</summary>
    public static T? RandomElement<T>(this IEnumerable<T> sequence)
    {
        if (sequence is IReadOnlyList<T> list)
            return list.Count == 0 ? default : list[Rng.Range(0, list.Count)];
        int n = sequence.Count();
        return n == 0 ? default : sequence.ElementAt(Rng.Range(0, n));
    }
}
