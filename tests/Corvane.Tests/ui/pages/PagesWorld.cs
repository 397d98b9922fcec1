using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Pages;

/// <summary>A page whose content records the data each show hands it.</summary>
public sealed class RecordingContent : Corvane.UI.Content
{
    public List<object?> Shows { get; } = [];

    public override void Show(object? data) => Shows.Add(data);
}

/// <summary>
/// A 1080 × 1920 screen with a full-screen horizontal paged list (scroll view, viewport, content) and page
/// templates at "Pages/" plus their ids; every page's focus events are written to <see cref="Events"/>.
/// </summary>
public sealed class PagesWorld : IDisposable
{
    public PagesWorld()
    {
        Ui = new UiWorld();
    }

    public UiWorld Ui { get; }

    public GameHost Host => Ui.Host;

    public List<string> Events { get; } = [];

    /// <summary>Registers a page template; <paramref name="withPage"/> false makes an object without a page.</summary>
    public void Template(string id, bool withPage = true) =>
        Addressables.Catalog.RegisterTemplate(PagesScrollList.PAGES_PATH + id, parent =>
        {
            var obj = new SceneObject("Page " + id, parent);
            obj.AddComponent<RectTransform>();
            if (withPage)
            {
                var content = obj.AddComponent<RecordingContent>();
                obj.AddComponent<Page>(p => p._content = content);
            }
            return obj;
        });

    public PagesScrollList List(string name = "Pages", Action<PagesScrollList>? set = null, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent ?? Ui.Canvas.SceneObject, active: false);
        var rect = obj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1080, 1920));
        rect.Transform.Position = new Vector3(540, 960, 0);
        var viewport = new SceneObject("Viewport", obj).AddComponent<RectTransform>();
        Stretch(viewport);
        var content = new SceneObject("Content", viewport.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
        });
        obj.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
            s.Vertical = false;
            s.Inertia = false;
        });
        var list = obj.AddComponent<PagesScrollList>(set);
        obj.SetActive(true);
        return list;
    }

    public static void Stretch(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }

    /// <summary>Builds the pages and steps until the list is initialised, recording the focus events from then on.</summary>
    public PagesScrollList Built(PagesScrollList list, IReadOnlyList<string> ids, IReadOnlyList<string>? custom = null)
    {
        list.Init(ids, custom);
        Assert.True(Host.StepUntil(() => list.IsInited, 30, 0.02f), "the pages were not built");
        Record(list);
        return list;
    }

    public void Record(PagesScrollList list)
    {
        foreach (var page in list.Pages)
        {
            page.PageFocusedEvent += p => Events.Add("focus " + p.UniqueID);
            page.PageUnFocusedEvent += p => Events.Add("unfocus " + p.UniqueID);
        }
        list.PageFocusedEvent += p => Events.Add("list " + p.UniqueID);
        list.PageFocusedByClickEvent += p => Events.Add("click " + p.UniqueID);
        list.PageFocusedByScrollEvent += p => Events.Add("scroll " + p.UniqueID);
    }

    public static List<object?> Shows(Page page) => page.GetComponent<RecordingContent>()!.Shows;

    /// <summary>Steps until the animated move has settled.</summary>
    public void Settle() => Host.StepSeconds(2, 0.02f);

    public void Dispose() => Ui.Dispose();
}
