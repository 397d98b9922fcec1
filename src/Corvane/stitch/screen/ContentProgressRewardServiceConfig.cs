namespace Corvane.Stitch;

/// <summary>The gift markers of the colouring screen's progress bar: one chest per stage, and an optional final one.</summary>
public class ContentProgressRewardServiceConfig : ServiceConfig
{
    public bool EnableContentProgress;

    /// <summary>Stage k of N sits at progress k / (N + 1).</summary>
    public List<StageRewards> Stages = [];

    /// <summary>The reward at 100 %; given only when both its item id and group are set.</summary>
    public StageRewards FinalReward = new();

    /// <summary>The final reward is given when the progress reaches 100 %, instead of by the completion sequence.</summary>
    public bool AutoGiveFinalReward;

    /// <summary>Carried in the record; nothing reads it.</summary>
    public bool ShowX2Button;
}

/// <summary>The chest one gift marker gives, and how its reward popup behaves.</summary>
public class StageRewards
{
    public string ItemId = "";
    public string ItemGroup = "";

    /// <summary>The chest's contents are credited at once.</summary>
    public bool CanCollectFree;

    /// <summary>The multiplier the reward popup offers for watching a rewarded ad.</summary>
    public int AdsMultiplier;

    public bool ShowInterstitialOnClose;

    public bool IsConfigured => !string.IsNullOrEmpty(ItemId) && !string.IsNullOrEmpty(ItemGroup);
}
