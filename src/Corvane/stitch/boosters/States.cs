namespace Corvane.Stitch;

/// <summary>Which booster is selected; the hint and the needle share it with the tap boosters.</summary>
public enum States
{
    None = 0,
    Hint = 1,
    Bomb = 2,
    Fill = 3,
    FillColor = 4,
    Needle = 5,
}
