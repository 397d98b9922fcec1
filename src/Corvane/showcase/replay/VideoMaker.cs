using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// Records what the recording camera sees into an MP4 file, one frame per render, from <see cref="Run"/> to
/// <see cref="Stop"/>. One recording at a time; whatever goes wrong, the callback still hears of the end, with
/// an empty path when there is no file.
/// </summary>
public class VideoMaker : SceneComponent
{
    public const int VideoBitRate = 10_000_000;
    public const int KeyframeInterval = 2;
    public const int AudioBitRate = 64_000;

    public int _resolution = 1024;
    public int _framerate = 30;
    public ScreenShootQuadCamera? _recordingCamera;

    private IMediaRecorder? _mp4Recorder;
    private CameraInput? _cameraInput;
    private RealtimeClock? _recordingClock;
    private Action<string>? _callbackComplete;
    private bool _running;
    private Camera? _camera;
    private long _nextSlot;

    public bool IsRecording => _running;

    public int FramesRecorded => _cameraInput?.FramesFed ?? 0;

    public void Run(Action<string>? callbackComplete)
    {
        if (_running)
        {
            Log.Error("VideoMaker: Run refused, a recording is already running", this);
            return;
        }
        _running = true;
        _callbackComplete = callbackComplete;
        try
        {
            _mp4Recorder = Mp4Recording.Factory.Create(new Mp4RecorderSettings(_resolution, _resolution, _framerate, 0, 0,
                VideoBitRate, KeyframeInterval, AudioBitRate));
        }
        catch (Mp4RecorderException e)
        {
            Log.Error("VideoMaker: the video cannot be recorded: " + e.Message, this);
            _mp4Recorder = null;
            return;
        }
        if (_recordingCamera?.Camera is not { } camera)
        {
            Log.Error("VideoMaker: no recording camera", this);
            return;
        }
        _recordingCamera.KeepOn = true;
        _recordingCamera.SceneObject.SetActive(true);
        _recordingCamera.CreateRenderTexture(_resolution);
        // Rendered here once a frame slot is due rather than at every host frame, which may come faster.
        _camera = camera;
        camera.Enabled = false;
        _nextSlot = 0;
        _recordingClock = new RealtimeClock();
        _cameraInput = new CameraInput(_mp4Recorder, _recordingClock, camera);
    }

    protected override void OnLateFrame()
    {
        if (_cameraInput is null || _recordingClock is null || _camera is null)
            return;
        var slot = (long)Math.Floor(_recordingClock.Timestamp * _framerate + 1e-6);
        if (slot < _nextSlot)
            return;
        _camera.Render();
        _nextSlot = slot + 1;
    }

    public void Stop() => StopAsync().Forget(this);

    private async Task StopAsync()
    {
        if (!_running)
            return;
        var callback = _callbackComplete;
        _callbackComplete = null;
        var recorder = _mp4Recorder;
        _mp4Recorder = null;
        if (_camera is not null)
            _camera.Enabled = true;
        _camera = null;
        if (_recordingCamera is not null)
        {
            _recordingCamera.KeepOn = false;
            _recordingCamera.SceneObject.SetActive(false);
        }
        _cameraInput?.Dispose();
        _cameraInput = null;
        var path = "";
        try
        {
            if (recorder is not null)
                path = await recorder.FinishWriting();
        }
        catch (Exception e)
        {
            // The share flow waits for this answer: it gets an empty path, never silence.
            Log.Error("VideoMaker: the video could not be finished: " + e.Message, this);
            path = "";
        }
        finally
        {
            _running = false;
        }
        Log.Info("record video = " + path, this);
        callback?.Invoke(path);
    }
}
