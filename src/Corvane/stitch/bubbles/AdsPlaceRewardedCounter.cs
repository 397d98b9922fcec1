/*
 * Fills the label once on creation and again whenever UpdateView is called, with RewardText
 * building the string from the placement and the config flags; UpdateRewardText can also be called
 * directly with ready text.
 */
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>Writes a rewarded placement's reward into a label.</summary>
public class AdsPlaceRewardedCounter : SceneComponent
{
    [InjectService]
    protected IAdsManager? _adsManager;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public PLACE Place;
    public UniversalText? _label;
    public bool RewardCountFromConfig = true;
    public bool RewardNameFromConfig;
    public string RewardCustomText = "";

    protected override void OnCreated()
    {
        // A label assigned beforehand wins over one on the same object; with neither,
        // UpdateRewardText does nothing.
        _label ??= GetComponent<UniversalText>();
        UpdateView();
    }

    public void UpdateView()
    {
        // Resolved on each update rather than once, so a call made after the ads service appears
        // can still write the reward.
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (_adsManager is not { } ads)
        {
            Log.Warning("AdsPlaceRewardedCounter: no ads service; the reward text stays as it is", SceneObject);
            return;
        }
        UpdateRewardText(RewardText.For(ads, Place, _currencyManager, _localisationManager, RewardCountFromConfig, RewardNameFromConfig, RewardCustomText, freeTextWithoutCurrency: false));
    }

    public void UpdateRewardText(string text)
    {
        if (_label is not null)
            _label.text = text;
    }
}
