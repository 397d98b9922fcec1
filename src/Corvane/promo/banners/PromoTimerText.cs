/*
 * Shows the time left of one promotion as text that is redrawn about once a second. Init, called
 * from outside or from the first frame when promoID is set, looks up the promotion's row and the
 * translated prefix; OnFrame then counts down and calls UpdateText. Until Init finds a row, the
 * frames do nothing.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>The countdown of a promotion's active period: an optional translated prefix, a blank, then hours:mm:ss.</summary>
public class PromoTimerText : UniversalText
{
    private IPromoManager? _promoManager;
    private ILocalisationManager? _localisationManager;
    private PromoConfig? _promoConfig;
    private float _updateTimer;
    private string _bakedString = "";
    private string _timerString = "";

    public string promoID = "";
    public string textTag = "";

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(promoID))
            Init(promoID);
    }

    public void Init(string initialPromoID)
    {
        promoID = initialPromoID;
        _promoManager = ServiceLocator.Get<IPromoManager>();
        _promoConfig = _promoManager?.GetPromoConfigByID(initialPromoID);
        if (!string.IsNullOrEmpty(textTag))
        {
            _localisationManager = ServiceLocator.Get<ILocalisationManager>();
            _bakedString = _localisationManager?.GetTranslation(textTag) ?? "";
        }
    }

    protected override void OnFrame()
    {
        if (_promoConfig is null)
            return;
        // The count starts at 0, so the first frame that takes time off it draws at once. Unscaled
        // time keeps it running when game time is slowed or stopped.
        _updateTimer -= Time.UnscaledDeltaTime;
        if (_updateTimer >= 0)
            return;
        _updateTimer = 1;
        UpdateText();
    }

    private void UpdateText()
    {
        _timerString = "";
        var span = _promoManager!.GetPromoEndDate(_promoConfig!) - Time.Now;
        // Total hours keep the days: 2 days and 3 hours left give 51:00:00. Once the end has
        // passed, the text stays empty.
        if (span > TimeSpan.Zero)
            _timerString = _bakedString + " " + ((int)span.TotalHours).ToString(CultureInfo.InvariantCulture) + span.ToString("\\:mm\\:ss", CultureInfo.InvariantCulture);
        text = _timerString;
    }
}
