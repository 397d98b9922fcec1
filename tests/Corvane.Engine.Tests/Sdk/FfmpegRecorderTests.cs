/*
 * Tests video recording through ffmpeg: stamped frames are committed to a recorder, FinishWriting
 * gives a task for the file's path, and the file is read with ffprobe or compared with one that
 * ffmpeg makes from a direct pipe. The host is stepped until that task has completed before its
 * result is looked at. Other tests cover the argument list, a program that is missing, a recording
 * without frames and the feeding of frames from a camera. The encoding tests need ffmpeg and
 * ffprobe to be startable by name.
 */
using System.Diagnostics;
using System.Globalization;

namespace Corvane.Engine.Tests.Sdk;

public class FfmpegRecorderTests
{
    /// <summary>
    /// The leading values are a 64 by 48 picture at 30 frames a second; the 10,000,000 is the video
    /// bit rate, and the 2 after it is the key frame interval in seconds.
    /// </summary>
    private static readonly Mp4RecorderSettings Small = new(64, 48, 30, 0, 0, 10_000_000, 2, 64_000);

    private static Color32[] Frame(int w, int h, byte shade)
    {
        var pixels = new Color32[w * h];
        // Red and green run in opposite directions, so two frames of different shade differ in
        // each pixel and a misplaced frame shows in the encoded bytes.
        Array.Fill(pixels, new Color32(shade, (byte)(255 - shade), 0, 255));
        return pixels;
    }

    /// <summary>Width, height, frame rate and frame count of a video's first stream, as ffprobe reads them.</summary>
    internal static (int Width, int Height, string FrameRate, int Frames) Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -count_frames, ffprobe decodes the stream to fill nb_read_frames, so the count is
        // of frames that can be read and not a figure from the header. The csv format with p=0
        // drops the section name and leaves a line such as 64,48,30/1,4.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,r_frame_rate,nb_read_frames", "-of", "csv=p=0", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The output is read to its end before waiting, because a child blocked on a full output
        // pipe would not exit.
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffprobe failed: " + p.StandardError.ReadToEnd());
        var parts = output.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2],
            int.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    [Theory]
    // Time stamps in seconds; frames land on 1/30 s slots: gaps are filled, a second frame in a slot is dropped.
    [InlineData(new[] { 0.0, 1 / 30.0, 2 / 30.0, 3 / 30.0 }, 4)]
    [InlineData(new[] { 0.0, 0.1 }, 4)]
    [InlineData(new[] { 0.0, 0.005, 0.01, 1 / 30.0 }, 2)]
    public async Task FramesAreEncodedOnTheFixedRateByTheirTimeStamps(double[] stamps, int frames)
    {
        using var host = new GameHost();
        var factory = new FfmpegRecorderFactory(Path.Combine(host.DataFolder, "Recordings"));
        var recorder = factory.Create(Small);
        // Stamps 0.0 and 0.1 fall in slots 0 and 3, so slots 1 and 2 are filled and 4 frames come
        // out. In 0.0, 0.005, 0.01 and 1/30 the two middle frames fall in slot 0, already taken,
        // so 2 remain.
        for (var i = 0; i < stamps.Length; i++)
            recorder.CommitFrame(Frame(64, 48, (byte)(i * 40)), stamps[i]);

        var finish = recorder.FinishWriting();
        // Steps the host until the task has completed, so the await below finds a finished task
        // and needs no further step to resume.
        Assert.True(host.StepUntilIo(() => finish.IsCompleted, TimeSpan.FromSeconds(60)));

        var path = await finish;
        Assert.Equal(Path.Combine(host.DataFolder, "Recordings", "replay-1.mp4"), path);
        Assert.Equal((64, 48, "30/1", frames), Probe(path));
        // The next recording takes the next free name.
        Assert.EndsWith("replay-2.mp4", ((FfmpegRecorder)factory.Create(Small)).OutputPath, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheFileHoldsTheFramesInTheirSlotsAsIfPipedOneByOne()
    {
        using var host = new GameHost();
        var recorder = (FfmpegRecorder)new FfmpegRecorderFactory(Path.Combine(host.DataFolder, "Recordings")).Create(Small);
        // More frames than the writer holds at once, one late by three slots, one dropped in its slot.
        double[] stamps = [0, 1 / 30.0, 5 / 30.0, 5.5 / 30.0, 6 / 30.0, 7 / 30.0, 8 / 30.0, 9 / 30.0];
        var expected = new MemoryStream();
        // Both the number of frames expected so far and the index of the next slot to fill.
        long slots = 0;
        for (var i = 0; i < stamps.Length; i++)
        {
            var frame = Frame(64, 48, (byte)(i * 30));
            recorder.CommitFrame(frame, stamps[i]);
            // The small addition keeps a stamp whose product comes out a hair below a whole number
            // from landing in the slot before.
            var slot = (long)Math.Floor(stamps[i] * 30 + 1e-6);
            // A late frame fills the gap before it as well as its own slot: 5/30 arrives with
            // slots at 2 and is written for 2, 3, 4 and 5. The stamp 5.5/30 gives slot 5 again
            // while slots is 6, so nothing is written.
            for (; slots <= slot; slots++)
                expected.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(frame.AsSpan()));
        }
        // Eight frames were committed; one is dropped and three slots are filled, which makes 10.
        Assert.Equal(slots, recorder.FramesWritten);

        var finish = recorder.FinishWriting();
        Assert.True(host.StepUntilIo(() => finish.IsCompleted, TimeSpan.FromSeconds(60)));
        var path = await finish;

        var direct = Path.Combine(host.DataFolder, "direct.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true };
        // The direct run takes its arguments from the recorder's own builder and differs only in
        // the output path, which is what makes a comparison byte for byte meaningful.
        foreach (var a in FfmpegRecorder.Arguments(Small, direct))
            info.ArgumentList.Add(a);
        using (var ffmpeg = Process.Start(info)!)
        {
            // Standard error is redirected, so it has to be drained; otherwise ffmpeg could block
            // on a full pipe while this thread is still writing frames to it.
            ffmpeg.ErrorDataReceived += static (_, _) => { };
            ffmpeg.BeginErrorReadLine();
            ffmpeg.StandardInput.BaseStream.Write(expected.ToArray());
            // Closing the input marks the end of the stream. Without it ffmpeg would go on waiting
            // for frames and WaitForExit would not return.
            ffmpeg.StandardInput.Close();
            ffmpeg.WaitForExit();
        }
        Assert.Equal(File.ReadAllBytes(direct), File.ReadAllBytes(path));
        Assert.Equal(10, Probe(path).Frames);
    }

    [Fact]
    public void TheArgumentsAskForTheRequestedSizeRateBitRateAndKeyFramesWithoutAudio()
    {
        var args = FfmpegRecorder.Arguments(new Mp4RecorderSettings(1024, 1024, 30, 0, 0, 10_000_000, 2, 64_000), "/tmp/a b;rm -rf x.mp4");

        Assert.Equal("1024x1024", args[args.ToList().IndexOf("-s") + 1]);
        Assert.Equal("30", args[args.ToList().IndexOf("-framerate") + 1]);
        Assert.Equal("10000000", args[args.ToList().IndexOf("-b:v") + 1]);
        // The option counts frames, not seconds: 30 frames a second times an interval of 2 seconds
        // gives 60.
        Assert.Equal("60", args[args.ToList().IndexOf("-g") + 1]);
        Assert.Contains("-an", args);
        // The path is one argument, whatever it holds.
        Assert.Equal("/tmp/a b;rm -rf x.mp4", args[^1]);
    }

    [Fact]
    public void AMissingEncoderProgramIsAClearRecorderError()
    {
        using var host = new GameHost();
        var factory = new FfmpegRecorderFactory(host.DataFolder, "corvane-no-such-encoder");

        // Create already starts the program, so a missing one is reported here and not at the
        // first frame.
        var e = Assert.Throws<Mp4RecorderException>(() => factory.Create(Small));
        Assert.Contains("cannot be started", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FinishingWithoutFramesFailsInsteadOfGivingAPath()
    {
        using var host = new GameHost();
        var recorder = new FfmpegRecorderFactory(host.DataFolder).Create(Small);

        var finish = recorder.FinishWriting();
        Assert.True(host.StepUntilIo(() => finish.IsCompleted, TimeSpan.FromSeconds(60)));

        // The task is inspected and not awaited, since an await would throw. Task.Exception wraps
        // the cause in an AggregateException, hence InnerException below.
        Assert.True(finish.IsFaulted);
        Assert.IsType<Mp4RecorderException>(finish.Exception!.InnerException);
    }

    [Fact]
    public void ACameraInputFeedsEachRenderOfItsCameraStampedByTheRealTimeClock()
    {
        using var host = new GameHost();
        var recorder = new CountingRecorder(8, 8);
        var camera = Rendering.Pictures.PixelCamera(8, Color.Black);
        var input = new CameraInput(recorder, new RealtimeClock(), camera);

        host.Step(0.1f);
        host.Step(0.1f);
        // Two renders come before this and one after it, so a count of two shows that a disposed
        // input no longer feeds the recorder.
        input.Dispose();
        host.Step(0.1f);

        Assert.Equal(2, recorder.Stamps.Count);
        Assert.Equal(0.1, recorder.Stamps[1] - recorder.Stamps[0], 5);
        Assert.Equal(2, input.FramesFed);
    }

    /// <summary>
    /// Keeps the time stamps and ignores the pixels, so the camera test needs no encoder.
    /// </summary>
    private sealed class CountingRecorder(int w, int h) : IMediaRecorder
    {
        public List<double> Stamps { get; } = [];

        public int FrameWidth => w;

        public int FrameHeight => h;

        public void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp) => Stamps.Add(timestamp);

        public Task<string> FinishWriting() => Task.FromResult("");
    }
}
