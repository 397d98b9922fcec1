using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>One run of the game: the host and the fixed-rate frame loop that steps it.</summary>
internal sealed class PlaySession(GameHost host)
{
    public const float FrameSeconds = 1f / 60f;

    public GameHost Host { get; } = host;

    /// <summary>Steps frames until the condition holds; false when it did not within the seconds of game time given.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds) =>
        Host.StepUntil(condition, (int)Math.Ceiling(maxSeconds / FrameSeconds), FrameSeconds);
}
