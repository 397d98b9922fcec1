/*
 * Measures the replay's video recording against ffmpeg fed directly. Setup builds a fully coloured
 * pattern, a quad, a camera and the replay, then records once through an in-memory recorder to
 * collect the frames the baseline pipes. Only after that does it install the ffmpeg recorder
 * factory, so the recording benchmark writes real files. The two camera benchmarks share one
 * render target and need ffmpeg for neither step.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Benchmarks;

/// <summary>
/// Recording one second of the replay of a 64 × 64 pattern into an MP4 (30 frames of 1024 × 1024: the replay
/// drawing its batches, the recording camera rendering each frame, the frames piped to ffmpeg, the file
/// finished) against piping the same 30 frames (the replay's own, captured from one recording) of the same size
/// and settings to ffmpeg directly; and one frame of
/// the recording camera: its render, and the read-back of its picture into a texture.
/// </summary>
public class VideoRecordingBenchmark
{
    private const int Width = 64;
    private const int Resolution = 1024;
    private const int FrameRate = 30;

    private GameHost _host = null!;
    private Pattern _pattern = null!;
    private PatternViewAnimation _driver = null!;
    private VideoMaker _maker = null!;
    private ScreenShootQuadCamera _rig = null!;
    private Camera _camera = null!;
    private RenderTexture _target = null!;
    private Texture2D _readBack = null!;
    private List<byte[]> _frames = null!;
    private string _folder = null!;
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _folder = Path.Combine(_host.DataFolder, "bench");
        Directory.CreateDirectory(_folder);
        Color32[] palette = [new(200, 40, 40), new(40, 160, 60), new(40, 60, 200), new(230, 200, 40)];
        var cells = new int[Width * Width];
        // Colours form blocks 5 cells wide and 7 high, shifted along the palette: cell 650 is
        // column 10, row 10, so 2 + 1 gives colour 3.
        for (var i = 0; i < cells.Length; i++)
            cells[i] = (i % Width / 5 + i / Width / 7) % palette.Length;
        _pattern = new Pattern("bench");
        _pattern.OverrideManifest(new ContentManifest(1));
        var meta = new PatternMetaData(cells, palette, Width, Width, 1, PatternFormatType.Default);
        _pattern.AddBinaryToContent(System.Text.Encoding.UTF8.GetBytes(meta.ToJson()),
            new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        var picture = new Texture2D(Width * 4, Width * 4, TextureFormat.RGB24);
        picture.Apply();
        _pattern.AddTextureToContent(picture, new FileProperties(StichConstants.TextureOriginal, FileFormat.TextureJPG, DownloadPriority.Critical, false));
        _pattern.Init(false);
        // Marks every cell as coloured, in index order, so the replay has the whole pattern to
        // draw.
        for (var i = 0; i < cells.Length; i++)
            _pattern.ProgressMetaData.AddColoredPixel(i);

        var quad = new SceneObject("Quad");
        quad.Transform.LocalScale = new Vector3(8, 8, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        var material = new Material(StitchFieldShader.Plain);
        var keys = new Texture2D(1, 1, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        keys.Apply();
        material.SetTexture(StichConstants.DigitsMapTex, keys);
        // Created inactive, so its components are added and wired before anything could enable
        // them.
        var cameraObject = new SceneObject("RecordingCamera", active: false);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        _camera = cameraObject.AddComponent<Camera>(c => (c.Orthographic, c.OrthographicSize, c.BackgroundColor) = (true, 4, Color.White));
        _rig = cameraObject.AddComponent<ScreenShootQuadCamera>(r => r.Camera = _camera);
        var replay = new SceneObject("Replay");
        replay.AddComponent<StitchControllerFillAnimation>(f => (f._coloringObject, f._stitchMaterials) = (renderer, [material]));
        _driver = replay.AddComponent<PatternViewAnimation>();
        _maker = new SceneObject("Video").AddComponent<VideoMaker>(v => v._recordingCamera = _rig);
        _host.StepFrames(2);
        _driver.Init(_pattern, null, 1f);

        _target = new RenderTexture(Resolution, Resolution);
        _readBack = new Texture2D(Resolution, Resolution, TextureFormat.RGB24);
        // The replay's own frames, as its recorder is handed them, for the baseline.
        var capture = new CapturingFactory();
        // The factory is static, so it must be in place before the recording below starts and be
        // replaced before the benchmarks run.
        Mp4Recording.Factory = capture;
        RecordOneSecondOfReplay();
        _frames = capture.Frames;
        // The baseline is only comparable with exactly as many frames as the recording benchmark
        // steps, so any other count stops the run.
        if (_frames.Count != FrameRate)
            throw new InvalidOperationException("the replay gave " + _frames.Count + " frames, not " + FrameRate);
        Mp4Recording.Factory = new FfmpegRecorderFactory(_folder);
    }

    /// <summary>
    /// Factory and recorder in one: Create hands back this same object, so the frames stay
    /// reachable after the recording ends.
    /// </summary>
    private sealed class CapturingFactory : IMp4RecorderFactory, IMediaRecorder
    {
        private string _path = "";

        public List<byte[]> Frames { get; } = [];

        public int FrameWidth { get; private set; }

        public int FrameHeight { get; private set; }

        public IMediaRecorder Create(Mp4RecorderSettings settings)
        {
            (FrameWidth, FrameHeight) = (settings.Width, settings.Height);
            // Nothing is written here, but the path must not be empty: RecordOneSecondOfReplay
            // waits until it receives one with a length above zero.
            _path = Path.Combine(Path.GetTempPath(), "capture.mp4");
            return this;
        }

        /// <summary>
        /// Copies the pixels, because a span may not be kept beyond the call and its buffer may be
        /// reused for the next frame.
        /// </summary>
        public void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp) =>
            Frames.Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels).ToArray());

        public Task<string> FinishWriting() => Task.FromResult(_path);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public long PipeThirtyRawFramesToFfmpeg()
    {
        // The counter gives each call its own file: direct-0.mp4, then direct-1.mp4.
        var path = Path.Combine(_folder, "direct-" + _run++ + ".mp4");
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in FfmpegRecorder.Arguments(new Mp4RecorderSettings(Resolution, Resolution, FrameRate, 0, 0, VideoMaker.VideoBitRate, VideoMaker.KeyframeInterval, VideoMaker.AudioBitRate), path))
            info.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(info)!;
        // The text is dropped, but it has to be read: with a full error pipe ffmpeg would block,
        // stop taking input, and leave the frame writes below waiting forever.
        ffmpeg.ErrorDataReceived += static (_, _) => { };
        ffmpeg.BeginErrorReadLine();
        foreach (var frame in _frames)
            ffmpeg.StandardInput.BaseStream.Write(frame);
        // Closing the input tells ffmpeg that no more frames come. Without it, WaitForExit would
        // not return.
        ffmpeg.StandardInput.Close();
        ffmpeg.WaitForExit();
        // Reading the length throws if no file exists, so a run that produced nothing cannot pass
        // as a fast one.
        return new FileInfo(path).Length;
    }

    [Benchmark]
    public string RecordOneSecondOfReplay()
    {
        // Filled by the callback given to Run; its length tells the wait below that the file is
        // finished.
        var path = "";
        _driver.StartRecord(false, null, null, null);
        _maker.Run(p => path = p);
        // 30 frames of the replay, then the recording stops and the file is finished.
        for (var i = 0; i < FrameRate; i++)
            _host.Step(1f / FrameRate);
        _maker.Stop();
        // Keeps stepping the host while the file is being finished, with a limit of 60 seconds.
        // The replay itself is stopped only afterwards.
        _host.StepUntilIo(() => path.Length > 0, TimeSpan.FromSeconds(60));
        _driver.StopRecord(false);
        return path;
    }

    [Benchmark]
    public void OneFrameRender()
    {
        // Set on each call because the recording rig holds this same camera.
        _camera.TargetTexture = _target;
        _camera.Render();
    }

    [Benchmark]
    public Color32 OneFrameReadBack()
    {
        // ReadPixels takes its picture from the active target, so it is selected first and cleared
        // again afterwards.
        RenderTexture.Active = _target;
        _readBack.ReadPixels(new Rect(0, 0, Resolution, Resolution), 0, 0, recalculateMipMaps: false);
        RenderTexture.Active = null;
        // Returning a pixel gives the benchmark a result that depends on the read-back.
        return _readBack.GetPixel32(3, 3);
    }
}
