using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>Whether a part of a screen is drawn: active, with a graphic of its own or under it that shows on the screen.</summary>
internal static class PartsDrawn
{
    public static bool Drawn(GameHost host, SceneObject part)
    {
        if (!part.ActiveInHierarchy)
            return false;
        var screen = new Rect(0, 0, host.Screen.Width, host.Screen.Height);
        return part.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.05f
            && RectTransform.Of(g.SceneObject).WorldRect is { Width: > 0, Height: > 0 } at && at.Overlaps(screen));
    }

    public static string Said(bool drawn) => drawn ? "drawn" : "not drawn";
}
