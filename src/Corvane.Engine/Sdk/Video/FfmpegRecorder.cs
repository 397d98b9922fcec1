using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Engine;

/// <summary>Recorders that pipe raw frames to the ffmpeg program, one numbered file after another in a folder.</summary>
public sealed class FfmpegRecorderFactory(string folder, string program = "ffmpeg") : IMp4RecorderFactory
{
    public string Folder { get; } = folder;

    public IMediaRecorder Create(Mp4RecorderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Directory.CreateDirectory(Folder);
        var n = 1;
        string path;
        while (File.Exists(path = Path.Combine(Folder, "replay-" + n.ToString(CultureInfo.InvariantCulture) + ".mp4")))
            n++;
        return new FfmpegRecorder(settings, path, program);
    }
}

/// <summary>
/// An MP4 file encoded by ffmpeg (H.264, yuv420p, no audio): frames are written to its standard input as raw
/// RGBA. Frames land on the fixed frame rate by their time stamps: a frame late by more than one slot is
/// repeated into the gap, and a second frame in the same slot is dropped, so the file lasts as long as the
/// recording did. The program gets an argument list, never a shell line.
/// </summary>
public sealed class FfmpegRecorder : IMediaRecorder
{
    private readonly Process _process;
    private readonly Stream _input;
    private readonly StringBuilder _errors = new();
    private readonly int _frameRate;
    private long _written;
    private bool _finished;
    private volatile Exception? _writeFailure;

    // Frames go to the encoder from a writer thread, so the frame loop renders the next frame while ffmpeg
    // takes this one. The queue is bounded: with every buffer handed over, the loop waits for the writer.
    private const int Buffers = 3;
    private readonly System.Collections.Concurrent.BlockingCollection<(byte[] Frame, long Copies)> _queue = new(Buffers);
    private readonly System.Collections.Concurrent.BlockingCollection<byte[]> _free = new(Buffers);
    private int _made;
    private readonly Thread _writer;

    public FfmpegRecorder(Mp4RecorderSettings settings, string outputPath, string program = "ffmpeg")
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Width <= 0 || settings.Height <= 0 || settings.FrameRate <= 0)
            throw new Mp4RecorderException("A video needs a positive size and frame rate");
        FrameWidth = settings.Width;
        FrameHeight = settings.Height;
        _frameRate = settings.FrameRate;
        OutputPath = outputPath;
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(settings, outputPath))
            info.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(info) ?? throw new Mp4RecorderException("ffmpeg did not start");
        }
        catch (Win32Exception e)
        {
            throw new Mp4RecorderException("the video encoder '" + program + "' cannot be started (is the ffmpeg package installed?): " + e.Message, e);
        }
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_errors)
                _errors.AppendLine(e.Data);
        };
        _process.OutputDataReceived += static (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        _input = _process.StandardInput.BaseStream;
        _writer = new Thread(WriteFrames) { IsBackground = true, Name = "ffmpeg frames" };
        _writer.Start();
    }

    // The writer: each frame as often as its slots ask, in the order handed over; after a failure the frames
    // are only given back, so the loop never waits on a dead encoder.
    private void WriteFrames()
    {
        foreach (var (frame, copies) in _queue.GetConsumingEnumerable())
        {
            try
            {
                for (var i = 0; i < copies && _writeFailure is null; i++)
                    _input.Write(frame);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // ffmpeg quit: the failure is reported by the finish.
                _writeFailure = e;
            }
            _free.Add(frame);
        }
    }

    public int FrameWidth { get; }

    public int FrameHeight { get; }

    public string OutputPath { get; }

    /// <summary>Frames handed to the encoder so far, repeats included.</summary>
    public long FramesWritten => _written;

    public static IReadOnlyList<string> Arguments(Mp4RecorderSettings s, string outputPath)
    {
        ArgumentNullException.ThrowIfNull(s);
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostats", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "-s", s.Width.ToString(inv) + "x" + s.Height.ToString(inv),
            "-framerate", s.FrameRate.ToString(inv),
            "-i", "pipe:0",
            // Rows arrive bottom-up.
            "-vf", "vflip",
            // Two encoder threads: x264's default of one and a half per core spends more CPU on handing
            // frames between threads than on encoding them, and makes the file depend on the machine's cores.
            "-c:v", "libx264", "-preset", "veryfast", "-threads", "2", "-pix_fmt", "yuv420p",
            "-b:v", s.VideoBitRate.ToString(inv),
            "-g", Math.Max(1, s.KeyframeInterval * s.FrameRate).ToString(inv),
        };
        if (s.SampleRate <= 0 || s.ChannelCount <= 0)
            args.Add("-an");
        args.AddRange(["-movflags", "+faststart", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-f", "mp4", outputPath]);
        return args;
    }

    public void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp)
    {
        if (_finished)
            throw new InvalidOperationException("The recording is finished");
        if (pixels.Length != FrameWidth * FrameHeight)
            throw new ArgumentException("A frame of " + FrameWidth + " x " + FrameHeight + " pixels is expected", nameof(pixels));
        if (_writeFailure is not null)
            return;
        var slot = (long)Math.Floor(Math.Max(0, timestamp) * _frameRate + 1e-6);
        if (slot < _written)
            return;
        var bytes = MemoryMarshal.AsBytes(pixels);
        byte[] frame;
        if (!_free.TryTake(out frame!))
        {
            if (_made < Buffers)
            {
                frame = new byte[bytes.Length];
                _made++;
            }
            else
            {
                frame = _free.Take();
            }
        }
        bytes.CopyTo(frame);
        // The frame fills its own slot and the ones a late frame skipped.
        _queue.Add((frame, slot - _written + 1));
        _written = slot + 1;
    }

    public Task<string> FinishWriting()
    {
        if (_finished)
            throw new InvalidOperationException("The recording is already finished");
        _finished = true;
        _queue.CompleteAdding();
        return Background.Run(() =>
        {
            _writer.Join();
            _queue.Dispose();
            _free.Dispose();
            try
            {
                _input.Dispose();
            }
            catch (IOException)
            {
            }
            _process.WaitForExit();
            var code = _process.ExitCode;
            _process.Dispose();
            string errors;
            lock (_errors)
                errors = _errors.ToString().Trim();
            if (code != 0 || _writeFailure is not null)
                throw new Mp4RecorderException("ffmpeg failed (exit code " + code + ")" + (errors.Length > 0 ? ": " + errors : ""), _writeFailure);
            if (_written == 0)
                throw new Mp4RecorderException("no frame was recorded");
            return OutputPath;
        });
    }
}
