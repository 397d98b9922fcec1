using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Ui;

namespace Corvane.Player.Play;

/// <summary>What the player taps on the lobby's button row and in the panels it opens.</summary>
internal static class LobbyTaps
{
    /// <summary>The lobby row's button of that name, while it is on screen.</summary>
    public static Button? LobbyButton(string name) =>
        SceneManager.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy
            && b.SceneObject.Parent?.Name == "LobbyButtons");

    /// <summary>A button of that name under a root, while it is on screen.</summary>
    public static Button? Find(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>Taps a lobby button that opens a panel and waits for the panel; none when it did not open.</summary>
    public static SceneObject? OpenPanel(PlaySession session, string buttonName, float boundSeconds)
    {
        if (LobbyButton(buttonName) is not { } button || button.GetComponent<OpenPanelButton>() is not { } opener)
            return null;
        session.Tap(PatternPlayer.CentreOf(button));
        return session.StepUntil(() => opener.Opened is not null, boundSeconds) ? opener.Opened : null;
    }

    /// <summary>Taps the panel's close button; false when the panel stayed.</summary>
    public static bool ClosePanel(PlaySession session, SceneObject panel, float boundSeconds)
    {
        if (Find(panel, "CloseButton") is not { } close)
            return false;
        session.Picture("panel-" + panel.Name);
        session.Tap(PatternPlayer.CentreOf(close));
        return session.StepUntil(() => panel.IsDestroyed || !panel.ActiveInHierarchy, boundSeconds);
    }
}
