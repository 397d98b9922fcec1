namespace Corvane.Ads;

/// <summary>Kinds of banner in the ads configuration.</summary>
public enum BANNER_TYPE
{
    BANNER = 0,
    SMART = 1,
    RECTANGLE = 2,
    NONE = 3,
}
