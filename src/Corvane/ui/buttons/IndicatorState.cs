/*
 * Gives four indicator states fixed numbers; an unset field reads as Empty.
 */
namespace Corvane.UI;

public enum IndicatorState
{
    Empty = 0,
    Active = 1,
    Charge = 2,
    Inactive = 3,
}
