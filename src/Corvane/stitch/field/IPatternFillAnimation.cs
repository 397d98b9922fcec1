using Corvane.ContentApp;

namespace Corvane.Stitch;

/// <summary>
/// A film of a pattern's stitches in the order the player made them: initialised from black with a pattern,
/// started to last about a given time, stopped where it is or run to its end at once.
/// </summary>
public interface IPatternFillAnimation
{
    /// <summary>Starts from black with this pattern; the callbacks (each optional) hear the start, the progress (0 to 1) and the end.</summary>
    void Init(Content pattern, Action? callbackStartRecording, Action<float>? callbackProgressRecording, Action? callbackEndRecording);

    /// <summary>Replays the stitch history over about <paramref name="duration"/> seconds (0: one cell a batch).</summary>
    void StartAnimation(float duration);

    /// <summary>Stops a running replay where it is, without callbacks.</summary>
    void StopAnimation();

    /// <summary>Makes the running replay draw the rest without waiting; with none running it does nothing.</summary>
    void ForceEndAnimation();

    /// <summary>Whether the last replay reached its end.</summary>
    bool PatternColored { get; }
}
