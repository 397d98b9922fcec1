using Corvane.Engine;

namespace Corvane.Currency;

/// <summary>The time of each currency's last refill, kept in the save document under "CurrencyRefill".</summary>
public sealed class CurrencyRefillServiceSaveVO
{
    public List<CurrencyRefilledTime> LastReffiledTimes = [];

    /// <summary>The stored date; now without an entry or for an absent currency, the earliest date for unreadable text.</summary>
    public DateTime GetLastRefillDate(CURRENCY? currency)
    {
        try
        {
            var entry = currency is { } c ? Entry(c) : null;
            if (entry is null)
                return Time.Now;
            return StoredDate.Read(entry.LastReffiledTime) ?? DateTime.MinValue;
        }
        catch (Exception e)
        {
            Log.Error("CurrencyRefillServiceSaveVO: " + e.Message);
            return Time.Now;
        }
    }

    // Read every second by the refill's tick: a plain loop, no closure per look-up.
    private CurrencyRefilledTime? Entry(CURRENCY currency)
    {
        foreach (var t in LastReffiledTimes)
            if (t is not null && t.Currency == currency)
                return t;
        return null;
    }

    public void SetRefillTimeToNow(CURRENCY? currency)
    {
        if (currency is not { } c)
            return;
        var now = StoredDate.Write(Time.Now);
        var entry = Entry(c);
        if (entry is null)
            LastReffiledTimes.Add(new CurrencyRefilledTime(c, now));
        else
            entry.LastReffiledTime = now;
    }
}

public sealed class CurrencyRefilledTime
{
    /// <summary>Written as its number.</summary>
    public CURRENCY Currency;

    /// <summary>Local time of the last refill or clock start, in the invariant round-trip form.</summary>
    public string LastReffiledTime = "";

    public CurrencyRefilledTime()
    {
    }

    public CurrencyRefilledTime(CURRENCY? currency, string lastReffiledTime)
    {
        Currency = currency ?? default;
        LastReffiledTime = lastReffiledTime;
    }
}
