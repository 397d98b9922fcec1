using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// While the needle waits for its start, its help panel shows whole: the panel, its help text and the frame around
/// the field, each of the objects the scene gives the needle for it. Read on their graphics as drawn (one of each
/// enabled in an active hierarchy, in a colour that shows after its fades), not on the needle's own state.
/// </summary>
internal static class NeedleHelpLook
{
    public static void Expect(NeedleBooster needle)
    {
        (string Name, SceneObject? Part)[] parts = [("panel", needle._panelUI), ("text", needle._needleHelp), ("frame", needle._needleHelpFrame)];
        var drawn = parts.Where(p => p.Part is { } part && Drawn(part)).Select(p => p.Name);
        PlaySession.Expect("the needle's help panel as drawn while it waits for its start (each of the scene's help objects)",
            parts.Select(p => p.Name), drawn);
    }

    /// <summary>The help objects drawn now, by name; none once the timer has started (they go as it starts).</summary>
    public static string? DrawnNow(NeedleBooster needle)
    {
        string? drawn = null;
        if (needle._panelUI is { } panel && Drawn(panel))
            drawn = "panel";
        if (needle._needleHelp is { } text && Drawn(text))
            drawn = drawn is null ? "text" : drawn + " text";
        if (needle._needleHelpFrame is { } frame && Drawn(frame))
            drawn = drawn is null ? "frame" : drawn + " frame";
        return drawn;
    }

    // An object's own graphic, or one under it where it has none: the panel's backdrop is its own.
    private static bool Drawn(SceneObject part) =>
        (part.GetComponent<Graphic>() is { } own ? [own] : part.GetComponentsInChildren<Graphic>()).Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.05f);
}
