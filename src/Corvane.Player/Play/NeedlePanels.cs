using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The colouring screen's top and bottom panels the needle's run puts away come back once it has ended: each panel's
/// animator plays its show state again, the panel active where it lay before the run. Read on the panels the scene
/// gives the needle: their animators' states and their rectangles on the screen.
/// </summary>
internal sealed class NeedlePanels
{
    private readonly (string Name, Animator? Panel, string Shown, string? Lay)[] _before;

    private NeedlePanels(NeedleBooster needle) =>
        _before = [("top", needle._topPanelAnimator, NeedleBooster.ShowTopPanel, Where(needle._topPanelAnimator)),
            ("bottom", needle._downPanelAnimator, NeedleBooster.ShowDownPanel, Where(needle._downPanelAnimator))];

    /// <summary>Where the panels lie before the run.</summary>
    public static NeedlePanels Before(NeedleBooster needle) => new(needle);

    /// <summary>The panels once the run's end has played out (<paramref name="when"/>).</summary>
    public void ExpectBack(string when)
    {
        var (due, read) = (new List<string>(), new List<string>());
        foreach (var (name, panel, shown, lay) in _before)
        {
            if (panel is null)
                continue;
            due.Add(name + ": " + shown + " where it lay before the run");
            var state = panel.HasState ? panel.GetCurrentAnimatorStateInfo().Name : "no state";
            var now = Where(panel);
            read.Add(name + ": " + state + " " + (now is null ? "not shown" : now == lay ? "where it lay before the run" : now + " (before the run " + (lay ?? "not shown") + ")"));
        }
        if (due.Count == 0)
            return;
        PlaySession.Expect("the colouring screen's panels the needle put away, " + when, string.Join("; ", due), string.Join("; ", read));
        Log.Info("Play: the colouring screen's panels " + when + ": " + string.Join("; ", read));
    }

    // The panel's rectangle on the screen while its object is active, in whole pixels.
    private static string? Where(Animator? panel)
    {
        if (panel is null || !panel.SceneObject.ActiveInHierarchy)
            return null;
        var r = RectTransform.Of(panel.SceneObject).WorldRect;
        return "(" + N(r.XMin) + ", " + N(r.YMin) + ")-(" + N(r.XMax) + ", " + N(r.YMax) + ")";
    }

    private static string N(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
}
