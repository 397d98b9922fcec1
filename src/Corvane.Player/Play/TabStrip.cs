using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>A pager's tab strip as the player reads it: the tab of the page in view, and only it, is highlighted.</summary>
internal static class TabStrip
{
    public static void Check(PagesScrollList pager, string inView)
    {
        var tabs = SceneManager.FindAll<PagesScrollTabButton>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Page is { } page && pager.Pages.Contains(page)).ToList();
        if (tabs.Count == 0)
            return;
        var highlighted = tabs.Where(Highlighted).Select(t => t.Page!.UniqueID).Order(StringComparer.Ordinal);
        var expected = tabs.Where(t => t.Page!.UniqueID == inView).Select(t => t.Page!.UniqueID);
        PlaySession.Expect("the highlighted tab of the lobby's " + string.Join("/", tabs.Select(t => t.Page!.UniqueID)) + " tabs with " + inView + " in view",
            (IEnumerable<string>)expected.ToList(), highlighted);
    }

    // Its underline shows; a tab without one is told by its caption's colour.
    private static bool Highlighted(PagesScrollTabButton tab) => tab._focusedElement is { } focus
        ? focus.ActiveInHierarchy
        : tab._tabHeaderText is { } caption && caption.color == tab._focusedColor && tab._focusedColor != tab._defaultColor;
}
