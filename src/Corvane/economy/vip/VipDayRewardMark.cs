using Corvane.Engine;

namespace Corvane.Vip;

/// <summary>When the daily VIP reward was last taken, in the invariant round-trip form; empty before the first.</summary>
public sealed class VipDayRewardSaveVO
{
    public string LastTakenDate = "";
}

/// <summary>The daily VIP reward's mark in the save document, registered with the save service once it is loaded.</summary>
internal static class VipDayRewardMark
{
    public const string SaveKey = "VipDayReward";

    private static VipDayRewardSaveVO? _record;
    private static ISaveService? _owner;

    static VipDayRewardMark() => GameHost.RegisterStaticReset(() =>
    {
        _record = null;
        _owner = null;
    });

    /// <summary>The record of the current save service; none while there is no loaded one.</summary>
    public static VipDayRewardSaveVO? Record()
    {
        if (ServiceLocator.Get<ISaveService>(true) is not { IsLoaded: true } save)
            return null;
        if (!ReferenceEquals(save, _owner))
        {
            _owner = save;
            _record = new VipDayRewardSaveVO();
            save.RegisterAndLoad(SaveKey, _record);
        }
        return _record;
    }
}
