/*
 * Holds one banner placement's settings as plain public fields, with no logic here.
 */
namespace Corvane.Ads;

/// <summary>One banner placement.</summary>
public class AdsPlaceBannerModel
{
    public string Name = "";
    public BANNER_TYPE BannerType;
    public BANNER_POS Position;
    public bool Enabled;
    public bool DisabledOnFirstSession;
}
