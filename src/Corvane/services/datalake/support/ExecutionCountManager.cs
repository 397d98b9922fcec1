/*
 * Supplies the text conversions that SimpleDataStore needs to keep its counts on disk; they are
 * loaded on construction and saved again at each increment.
 */
using System.Globalization;

namespace CorvaneDL;

/// <summary>How often each campaign variant has run, by variant id.</summary>
public sealed class ExecutionCountManager() : SimpleDataStore<long, long>("eventTrigger", "counts", ' ')
{
    protected override long parseKey(string text) => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    protected override long parseValue(string text) => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Variant 42 with 3 runs becomes "42 3", which the base class splits at the space when
    /// loading.
    /// </summary>
    protected override string createLine(long key, long value) =>
        key.ToString(CultureInfo.InvariantCulture) + paramSeparator + value.ToString(CultureInfo.InvariantCulture);

    public long GetExecutionCount(long variantId) => GetOrDefault(variantId, 0);

    public void incrementExecutionCount(long variantId) => Put(variantId, GetExecutionCount(variantId) + 1);
}
