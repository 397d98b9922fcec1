using Corvane.Engine;

namespace Corvane;

public static class SoundUtils
{
    /// <summary>The ratio of one equal-tempered semitone.</summary>
    public const double PitchNumber = 1.0594631433486938;

    public static float GetRandomPitch(float offset) => 1f + EngineRandom.Range(-offset, offset);

    /// <summary>The pitch factor of that many semitones.</summary>
    public static float GetPitchNumber(int degreeCounter) => MathF.Pow((float)PitchNumber, degreeCounter);
}
