using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>Boots scene 0 and, when the consent popup holds start-up, accepts it with a tap as a player would.</summary>
internal sealed class ConsentStep(float boundSeconds) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        session.Boot();
        bool Showing() => ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing(POPUP.GDPR) == true;
        if (!session.StepUntil(() => Showing() || SceneManager.ActiveScene.BuildIndex == 1, boundSeconds))
            return $"start-up neither asked for consent nor opened scene 1 within {boundSeconds} s";
        if (!Showing())
            return null;
        // Its show animation ends before the button takes a press.
        session.StepSeconds(0.5f);
        if (!session.TapAccept(ServiceLocator.Get<IPopupsManager>(true)!))
            return "the consent popup has no accept button";
        session.Report.ConsentAccepted = true;
        Log.Info("Play: consent accepted");
        return null;
    }
}
