/*
 * Fills a tab strip by instantiating one tab per page, each awaited before the next starts, so the
 * tabs arrive in page order. Creation begins in OnCreated when the list is already inited,
 * otherwise when InitedEvent fires. Both ways hand CreateTabs a copy of the pages, so changes to
 * the list cannot disturb the loop between awaits.
 */
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>A tab strip: one tab template per page of its list, made in page order once the list has its pages.</summary>
public class PagesScrollTabs : SceneComponent
{
    public PagesScrollList? _pagesScrollList;
    public string _tabResource = "";

    protected override void OnCreated()
    {
        if (_pagesScrollList is null)
            return;
        if (_pagesScrollList.IsInited)
            CreateTabs([.. _pagesScrollList.Pages]).Forget(this);
        else
            _pagesScrollList.InitedEvent += OnListInited;
    }

    protected override void OnDestroyed()
    {
        if (_pagesScrollList is not null)
            _pagesScrollList.InitedEvent -= OnListInited;
    }

    private void OnListInited(List<Page> pages) => CreateTabs([.. pages]).Forget(this);

    private async Task CreateTabs(List<Page> pages)
    {
        var list = _pagesScrollList!;
        foreach (var page in pages)
        {
            var made = await UiAssets.InstantiateAsync(_tabResource, SceneObject);
            // The strip may be destroyed while the load is pending; the late instance is then
            // released and the remaining pages are skipped.
            if (IsDestroyed)
            {
                if (made.Instance is { } orphan)
                    UiAssets.ReleaseOrDestroy(orphan);
                return;
            }
            if (!made.Succeeded || made.Instance is not { } instance)
            {
                Log.Warning("PagesScrollList: can't find address " + _tabResource, this);
                continue;
            }
            instance.GetComponent<PagesScrollTabButton>()?.Init(page, list);
        }
    }
}
