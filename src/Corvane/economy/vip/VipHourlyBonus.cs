using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Vip;

public sealed class VipHourlyBonusConfig : ServiceConfig
{
    /// <summary>The save key of the bonus's record.</summary>
    public string UniqueSaveID = "vip_hourly_1";

    public int BonusEveryHours = 6;

    public CURRENCY CurrencyBonus;

    public int CurrencyBonusValue;
}

/// <summary>The date of the last periodic VIP grant, in the invariant round-trip form; empty before the first start.</summary>
public sealed class VipHourlySaveVO
{
    public string LastGetDate = "";
}

/// <summary>At each start, grants the configured amount when at least the configured hours passed since the last grant.</summary>
public class VipHourlyBonus : ServiceWithConfig
{
    [InjectService]
    protected ISaveService? _saveManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [Serialized]
    protected string _readMe = "Grants CurrencyBonusValue of CurrencyBonus at a start at least BonusEveryHours after the last grant.";

    private readonly VipHourlySaveVO _saveVO = new();

    public override Type ConfigType => typeof(VipHourlyBonusConfig);

    private VipHourlyBonusConfig Config => (VipHourlyBonusConfig?)_serviceConfig ?? new VipHourlyBonusConfig();

    internal VipHourlySaveVO SaveVO => _saveVO;

    internal int EveryHours => Config.BonusEveryHours;

    public override void Load()
    {
        Log.Info("VipHourlyBonus: Load", SceneObject);
        LoadServiceConfig();
        _saveManager?.RegisterAndLoad(Config.UniqueSaveID, _saveVO);
        CheckStatus();
        ServiceLoadingComplete();
    }

    public void CheckStatus()
    {
        var now = Time.Now;
        // A first start only starts the clock; the record is written with the next save.
        if (string.IsNullOrEmpty(_saveVO.LastGetDate))
            _saveVO.LastGetDate = StoredDate.Write(now);
        var last = StoredDate.Read(_saveVO.LastGetDate) ?? DateTime.MinValue;
        if (now <= last.AddHours(Config.BonusEveryHours))
            return;
        _currencyManager?.AddCurrency(Config.CurrencyBonus, Config.CurrencyBonusValue, REASON.Vip, "vip_bonus", PLACE.Loading);
        Log.Info("VipHourlyBonus: granted " + Config.CurrencyBonusValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Config.CurrencyBonus, this);
        _saveVO.LastGetDate = StoredDate.Write(now);
        // The grant and its date go to disk in one write, at once.
        _saveManager?.Save(true);
    }
}
