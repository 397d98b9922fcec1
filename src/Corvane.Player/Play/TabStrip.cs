using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// A pager's tab strip as the player reads it: the tab of the page in view, and only it, is highlighted, and its
/// caption is drawn in the active skin's focus colour, the others' in its idle colour.
/// </summary>
internal static class TabStrip
{
    // A caption's glyph nearer its tab's ground than this is not drawn at all, as far as a player can tell.
    private const int Unseen = 24;

    // A glyph this near a configured colour wears it: the edges of glyphs blend into the ground, their cores do not.
    private const int Wears = 12;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PlaySession, HashSet<string>> Read = [];

    public static void Check(PlaySession session, PagesScrollList pager, string inView)
    {
        var tabs = SceneManager.FindAll<PagesScrollTabButton>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Page is { } page && pager.Pages.Contains(page)).ToList();
        if (tabs.Count == 0)
            return;
        var names = string.Join("/", tabs.Select(t => t.Page!.UniqueID));
        var highlighted = tabs.Where(Highlighted).Select(t => t.Page!.UniqueID).Order(StringComparer.Ordinal);
        var expected = tabs.Where(t => t.Page!.UniqueID == inView).Select(t => t.Page!.UniqueID);
        PlaySession.Expect("the highlighted tab of the lobby's " + names + " tabs with " + inView + " in view",
            (IEnumerable<string>)expected.ToList(), highlighted);
        CaptionColours(session, tabs, names, inView);
    }

    // Its underline shows; a tab without one is told by its caption's colour.
    private static bool Highlighted(PagesScrollTabButton tab) => tab._focusedElement is { } focus
        ? focus.ActiveInHierarchy
        : tab._tabHeaderText is { } caption && caption.color == tab._focusedColor && tab._focusedColor != tab._defaultColor;

    // Each caption's colour read on the screen, in its box, against its tab's ground, the underline's pixels left out.
    private static void CaptionColours(PlaySession session, List<PagesScrollTabButton> tabs, string names, string inView)
    {
        if (SkinsManager.GetActiveSkin(SkinLook.InterfaceGroup)?.name is not { } skin || Configured(skin) is not var (focus, idle))
            return;
        // Once a run for each strip, page in view and skin: the screen is drawn whole to read them, and the run
        // turns the same pages again and again.
        if (!Read.GetOrCreateValue(session).Add(names + "|" + inView + "|" + skin))
            return;
        // The strip's part of the screen only: its tabs and their captions.
        var boxes = tabs.SelectMany(t => t._tabHeaderText is { } c ? new[] { RectTransform.Of(t.SceneObject).WorldRect, RectTransform.Of(c.SceneObject).WorldRect } : [RectTransform.Of(t.SceneObject).WorldRect]).ToList();
        if (boxes.Count == 0)
            return;
        var drawn = DrawnScreen.Read(session.Host, Rect.MinMax(boxes.Min(b => b.XMin), boxes.Min(b => b.YMin), boxes.Max(b => b.XMax), boxes.Max(b => b.YMax)));
        var (due, read) = (new List<string>(), new List<string>());
        foreach (var tab in tabs)
        {
            var box = RectTransform.Of(tab.SceneObject).WorldRect;
            if (tab._tabHeaderText is not { } caption || !caption.SceneObject.ActiveInHierarchy || !drawn.Holds(box) || drawn.Under(box) is not { Length: > 0 } all)
                continue;
            var ground = CommonestColour.Of(all).Colour;
            var underline = tab._focusedElement is { ActiveInHierarchy: true } shown ? RectTransform.Of(shown).WorldRect : (Rect?)null;
            // The glyphs' cores, the most of the pixels that stand out, wear the caption's colour whole.
            var inked = Pixels(drawn, GlyphBox(caption, RectTransform.Of(caption.SceneObject).WorldRect), underline).Where(p => Distance(p, ground) > Unseen).ToList();
            var id = tab.Page!.UniqueID;
            due.Add(id + " " + (id == inView ? "focus" : "idle"));
            if (inked.Count == 0)
            {
                read.Add(id + " unseen");
                continue;
            }
            var glyph = CommonestColour.Of(inked).Colour;
            read.Add(id + " " + (Distance(glyph, focus) <= Wears && Distance(glyph, focus) <= Distance(glyph, idle) ? "focus"
                : Distance(glyph, idle) <= Wears ? "idle" : Hex(glyph)));
        }
        PlaySession.Expect("the captions of the lobby's " + names + " tabs as drawn with " + inView + " in view (the skin " + skin
            + "'s focus colour " + Hex(focus) + " on the open page's, its idle colour " + Hex(idle) + " on the others, in SkinsManager.json)",
            string.Join(", ", due), string.Join(", ", read));
    }

    // Where the caption's line lies in its box by its alignment: the rest of the box may lie under other things.
    private static Rect GlyphBox(UniversalText caption, Rect box)
    {
        if (caption.SceneObject.GetComponent<TextGraphic>() is not { } text)
            return box;
        var (width, height) = (MathF.Min(text.PreferredWidth, box.Width), MathF.Min(text.PreferredHeight, box.Height));
        var (column, row) = ((int)text.Alignment % 3, (int)text.Alignment / 3);
        var x = box.XMin + (box.Width - width) * column / 2f;
        // Screen points count up from the bottom: the upper row lies at the box's top.
        var y = box.YMin + (box.Height - height) * (2 - row) / 2f;
        return new Rect(x, y, width, height);
    }

    private static IEnumerable<Color32> Pixels(DrawnScreen drawn, Rect box, Rect? left)
    {
        for (var y = (int)MathF.Ceiling(box.YMin); y < box.YMax; y++)
            for (var x = (int)MathF.Ceiling(box.XMin); x < box.XMax; x++)
                if (left is not { } l || !l.Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f)))
                    if (drawn.At(x, y) is { } pixel)
                        yield return pixel;
    }

    // The tab captions' two colours of a skin of the interface group, as the bundled configuration gives them.
    private static (Color32 Focus, Color32 Idle)? Configured(string skin)
    {
        var group = ServiceConfigFile.Read(nameof(SkinsManager)).GetProperty("_groups")[SkinLook.InterfaceGroup];
        var ids = group.GetProperty("Ids").EnumerateArray().Select(i => ServiceConfigFile.Text(i, "id")).ToList();
        if (group.GetProperty("Skins").EnumerateArray().FirstOrDefault(s => ServiceConfigFile.Text(s, "name") == skin) is not { ValueKind: JsonValueKind.Object } row)
            return null;
        var items = row.GetProperty("themeItems");
        var (focus, idle) = (ids.IndexOf(SkinLook.TabFocusedText), ids.IndexOf(SkinLook.TabText));
        if (focus < 0 || idle < 0 || Math.Max(focus, idle) >= items.GetArrayLength())
            return null;
        return (ToColor(items[focus].GetProperty("color")), ToColor(items[idle].GetProperty("color")));
    }

    private static Color32 ToColor(JsonElement c) => (Color32)new Color(
        c.GetProperty("r").GetSingle(), c.GetProperty("g").GetSingle(), c.GetProperty("b").GetSingle(), 1f);

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static string Hex(Color32 c) => "#" + c.R.ToString("X2", CultureInfo.InvariantCulture) + c.G.ToString("X2", CultureInfo.InvariantCulture)
        + c.B.ToString("X2", CultureInfo.InvariantCulture);
}
