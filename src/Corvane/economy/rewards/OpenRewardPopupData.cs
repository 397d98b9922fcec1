using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.UI;

namespace Corvane.Rewards;

public enum SpawnTypes
{
    Default = 0,
    Flying = 1,
}

public enum ButtonType
{
    Free = 0,
    ForAds = 1,
    X2ForAds = 2,
}

/// <summary>What the reward-chest popup shows and how: the first element of its show parameters.</summary>
public sealed class OpenRewardPopupData
{
    public const string DEFAULT_TITLE_LOC_KEY = "Quorvex/Congratulations";

    /// <summary>Address of the chest's icon template.</summary>
    public string IconPath = "";

    public DropTableRewardData? RewardsData;

    /// <summary>0 or less: no ad button; 2: the ad doubles the rewards; another positive value: the ad only claims them.</summary>
    public int AdsMultiplier;

    /// <summary>True: the rewards were granted before and collect only collects; false: collect gives them up.</summary>
    public bool CanCollectReward = true;

    /// <summary>Localisation key of the title; empty hides the title.</summary>
    public string TitleLocKey = DEFAULT_TITLE_LOC_KEY;

    /// <summary>Added to the popup's closed event.</summary>
    public Action<Popup>? OnPopupCloseAction;

    /// <summary>Where the chest flies from, when it flies.</summary>
    public RectTransform? StartRect;

    public SpawnTypes SpawnType = SpawnTypes.Default;

    public bool ShowInterstitialOnClose;
}
