namespace Corvane.Promo;

/// <summary>The save record "promo": the install moment, and per promotion its completions and dates.</summary>
public class PromoSaveVO
{
    /// <summary>The install moment as a decimal tick count of local time.</summary>
    public string InstallDate = "";

    public List<CounterVO> CompleteCounters = [];

    /// <summary>The first show of each promotion's current active period.</summary>
    public List<DateVO> StartDates = [];

    public List<DateVO> CompleteDates = [];
}

public class CounterVO
{
    public string Key = "";
    public int Value;

    public CounterVO()
    {
    }

    public CounterVO(string key, int value)
    {
        Key = key;
        Value = value;
    }
}

/// <summary>A date kept as the device culture's general date and time text.</summary>
public class DateVO
{
    public string Key = "";
    public string Value = "";

    public DateVO()
    {
    }

    public DateVO(string key, string value)
    {
        Key = key;
        Value = value;
    }
}
