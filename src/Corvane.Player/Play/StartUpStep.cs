using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>Opens scene 0 and steps until the loader has opened scene 1.</summary>
internal sealed class StartUpStep(float boundSeconds) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        // A fresh data folder asks for consent first.
        if (!session.Booted && new ConsentStep(boundSeconds).Run(session) is { } failure)
            return failure;
        return session.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 1, boundSeconds)
            ? null
            : $"start-up did not open scene 1 within {boundSeconds} s (active scene: {SceneManager.ActiveScene})";
    }
}
