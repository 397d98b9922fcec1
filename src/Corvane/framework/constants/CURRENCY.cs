namespace Corvane;

/// <summary>Balances kept by the currency service; boosters are currencies.</summary>
public enum CURRENCY
{
    /// <summary>A level counter, the default progress currency of some reward and tracking components.</summary>
    Level = 2,
    Project = 100,
    Hint = 101,

    /// <summary>A 0/1 player setting (select the next colour when one is finished), stored as a balance.</summary>
    AutoSelectNextColor = 102,
    Bomb = 103,
    Fill = 104,
    FillColor = 105,

    /// <summary>The number of finished patterns.</summary>
    ContentCompleted = 106,
    Needle = 107,
}
