/*
 * Gives the page list a single page on each Show, pairing the configured template address with the
 * Daily category's name, which serves as page id.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>The lobby's daily page: one grid page of category "Daily".</summary>
public class ContentCatalogDailyContent : Corvane.UI.Content
{
    public string _dailyCategoryPrefabAddress = "";
    public PagesScrollList? _pagesScrollList;

    public override void Show(object? data)
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        _pagesScrollList?.Init([_dailyCategoryPrefabAddress], [nameof(ReservedContentCategories.Daily)]);
    }
}
