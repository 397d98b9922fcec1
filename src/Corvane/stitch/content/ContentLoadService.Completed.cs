using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.ContentApp;

public partial class ContentLoadService
{
    public override void Load()
    {
        base.Load();
        KeepCompletedCountUp();
    }

    /// <summary>
    /// The finished-patterns count is never lower than the packages marked completed on disk: a count that was
    /// damaged in the save document, and reset, is raised back to what the store shows.
    /// </summary>
    internal void KeepCompletedCountUp()
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies || currencies is IService { IsLoaded: false })
            return;
        int marked;
        try
        {
            marked = GetLocalContentList().Count(IsLocalContentCompleted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ContentLoadService : cannot count the completed packages : " + e.Message, this);
            return;
        }
        var counted = currencies.GetCurrency(CURRENCY.ContentCompleted);
        if (counted < 0 || counted >= marked)
            return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "ContentLoadService : ContentCompleted {0} is lower than the {1} completed packages : raised to {1}", counted, marked), this);
        currencies.SetCurrencyBalance(CURRENCY.ContentCompleted, marked, REASON.ContentComplete, nameof(CURRENCY.ContentCompleted), PLACE.Progress);
    }
}
