namespace Corvane.Engine.Audio;

/// <summary>A sound by name and length; nothing is decoded or played out.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = float.IsFinite(length) ? MathF.Max(0, length) : 0;
    }

    /// <summary>Seconds the clip plays at pitch 1.</summary>
    public float Length { get; }
}
