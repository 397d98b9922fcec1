/*
 * Adds one ContentCompleted when tutorials are off and none is counted yet, and relies on the
 * tutorial service having loaded, since Load sets IsTutorialOn.
 */
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.TutorialContent;

/// <summary>With tutorials off, counts the first finished pattern as the tutorial level would have.</summary>
public sealed class TutorialContentServiceOnLoadAction : SceneComponent
{
    [InjectService]
    internal ICurrencyManager? _currencyManager;

    [InjectService]
    internal ITutorialContentService? _tutorialService;

    public void TutorialOnLoadAcion()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (_tutorialService is null || _currencyManager is null || _tutorialService.IsTutorialOn)
            return;
        // Any count other than zero is left alone, so running this again adds nothing.
        if (_currencyManager.GetCurrency(CURRENCY.ContentCompleted) != 0)
            return;
        _currencyManager.AddCurrency(CURRENCY.ContentCompleted, 1, REASON.Tutorial, "ContentCompleted", PLACE.Progress);
    }
}
