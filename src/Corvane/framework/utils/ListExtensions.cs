namespace Corvane;

public static class ListExtensions
{
    private static readonly Random rng = new();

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
    public static void Shuffle<T>(this IList<T> list, Random? random = null)
    {
        var r = random ?? rng;
        var n = list.Count;
        while (n > 1)
        {
            var k = r.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static T? Random<T>(this IList<T> list, Random? random = null)
    {
        if (list.Count == 0)
            return default;
        return list[(random ?? rng).Next(list.Count)];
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
            while (j > 0 && comparison(list[j - 1], item) > 0)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = item;
        }
    }
}
