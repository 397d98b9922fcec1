namespace Corvane.Ads;

/// <summary>Where an ad banner sits on the screen.</summary>
public enum BANNER_POS
{
    TOP = 0,
    BOTTOM = 1,
    NONE = 2,
}
