namespace Corvane.Engine;

/// <summary>
/// Feeds every picture a camera renders into its target to a recorder, stamped by a clock, until disposed. A
/// target of another size than the recorder's frames is skipped with a warning.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly IMediaRecorder _recorder;
    private readonly RealtimeClock _clock;
    private readonly Camera _camera;
    private bool _warned;
    private bool _disposed;

    public CameraInput(IMediaRecorder recorder, RealtimeClock clock, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(camera);
        _recorder = recorder;
        _clock = clock;
        _camera = camera;
        camera.Rendered += OnRendered;
    }

    public int FramesFed { get; private set; }

    private void OnRendered(Camera camera)
    {
        if (_disposed || camera.TargetTexture is not { } target)
            return;
        if (target.Width != _recorder.FrameWidth || target.Height != _recorder.FrameHeight)
        {
            if (!_warned)
                Log.Warning("CameraInput: the camera renders " + target.Width + "x" + target.Height + ", the recorder takes "
                    + _recorder.FrameWidth + "x" + _recorder.FrameHeight + "; frames are skipped");
            _warned = true;
            return;
        }
        _recorder.CommitFrame(target.DrawBuffer, _clock.Timestamp);
        FramesFed++;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _camera.Rendered -= OnRendered;
    }
}
