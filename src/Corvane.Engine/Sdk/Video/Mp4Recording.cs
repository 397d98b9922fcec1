namespace Corvane.Engine;

/// <summary>What an MP4 recorder is made with; bit rates in bits per second, the key-frame interval in seconds.</summary>
public sealed record Mp4RecorderSettings(
    int Width,
    int Height,
    int FrameRate,
    int SampleRate,
    int ChannelCount,
    int VideoBitRate,
    int KeyframeInterval,
    int AudioBitRate);

/// <summary>
/// A recorder of one video file: frames go in with their time stamps (seconds from the first frame) and
/// <see cref="FinishWriting"/> ends the file and gives its path.
/// </summary>
public interface IMediaRecorder
{
    int FrameWidth { get; }

    int FrameHeight { get; }

    /// <summary>One frame of FrameWidth × FrameHeight pixels, rows bottom-up, at its time stamp.</summary>
    void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp);

    /// <summary>Ends the file; completes on the frame loop with its path, or faults when it could not be written.</summary>
    Task<string> FinishWriting();
}

/// <summary>Makes MP4 recorders; throws <see cref="Mp4RecorderException"/> when no recorder can be made.</summary>
public interface IMp4RecorderFactory
{
    IMediaRecorder Create(Mp4RecorderSettings settings);
}

public sealed class Mp4RecorderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The current host's MP4 recorders: the ffmpeg program writing into the data folder unless a test sets another.</summary>
public static class Mp4Recording
{
    /// <summary>The data folder's folder of recorded videos.</summary>
    public const string Folder = "Recordings";

    public static IMp4RecorderFactory Factory
    {
        get => SdkSlot<IMp4RecorderFactory>.Get(static host => new FfmpegRecorderFactory(Path.Combine(host.DataFolder, Folder)));
        set => SdkSlot<IMp4RecorderFactory>.Set(value);
    }
}

/// <summary>Time stamps for recorded frames: seconds of the host's real time since the clock was made.</summary>
public sealed class RealtimeClock
{
    private readonly GameClock _clock = GameHost.RequireCurrent().Clock;
    private readonly double _start;

    public RealtimeClock() => _start = _clock.RealTime;

    public double Timestamp => _clock.RealTime - _start;
}
