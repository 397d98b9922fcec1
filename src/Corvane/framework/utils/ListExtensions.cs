/*
 * Adds searching, shuffling, random picking and stable sorting to arrays and lists. Shuffle and
 * Random draw from the generator passed in, or else from one shared generator that is created on
 * first use and dropped on a static reset.
 */
using Corvane.Engine;

namespace Corvane;

public static class ListExtensions
{
    private static UniformRandom? rng;

    // Created once per host, unseeded: from the host's wall clock, so a pinned clock repeats the draws.
    static ListExtensions() => GameHost.RegisterStaticReset(() => rng = null);

    private static UniformRandom Rng => rng ??= new UniformRandom();

    /// <summary>
    /// A null array and a search without a match both give the default, so with value types a found
    /// 0 looks the same as no match.
    /// </summary>
    public static T? Find<T>(this T[]? array, Predicate<T> predicate)
    {
        if (array is null)
            return default;
        foreach (var item in array)
            if (predicate(item))
                return item;
        return default;
    }

    /// <summary>Fisher–Yates from the end.</summary>
    public static void Shuffle<T>(this IList<T> list, UniformRandom? random = null)
    {
        var r = random ?? Rng;
        var n = list.Count;
        while (n > 1)
        {
            // Drawn before n shrinks, so the last open slot can be chosen too and an element may
            // stay where it is.
            var k = r.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static T? Random<T>(this IList<T> list, UniformRandom? random = null)
    {
        if (list.Count == 0)
            return default;
        return list[(random ?? Rng).Range(0, list.Count)];
    }

    /// <summary>A stable in-place sort: elements that compare equal keep their order.</summary>
    public static void InsertionSort<T>(this IList<T> list, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparison);
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i;
            // The strict comparison stops at an equal element, which keeps the sort stable. For 3,
            // 1, 2 the passes give 1, 3, 2 and then 1, 2, 3.
            while (j > 0 && comparison(list[j - 1], item) > 0)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = item;
        }
    }
}
