using System.Collections;
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The replay field: a stitch field with its own quad and a black progress picture of its own, on which the
/// pattern's stitch history is drawn again in batches, in history order. It never touches the progress record.
/// </summary>
public class StitchControllerFillAnimation : StitchController, IPatternFillAnimation
{
    /// <summary>The game-time lead-in before the first batch.</summary>
    public const float LeadInSeconds = 0.5f;

    [Serialized] public int _videoFrameRate = 30;
    [Serialized] public bool _stitchBackground = true;

    private Action? _callbackStartRecording;
    private Action? _callbackEndRecording;
    private Action<float>? _callbackProgressRecording;
    private bool _forceEnded;
    private bool _coloringEnd;

    // Where a pass stands, so that one stopped by its object's deactivation (the popup it is in hidden under
    // another) goes on from there when the object is active again. -1: the lead-in is still to come.
    private Routine? _pass;
    private bool _passUnderway;
    private float _passPerBatch;
    private int _passNext = -1;

    public bool PatternColored => _coloringEnd;

    /// <summary>Whether the next resume of a running replay draws the rest at once.</summary>
    public bool ForceEnded => _forceEnded;

    /// <summary>Raised after every batch is drawn and uploaded, with the number of cells it held.</summary>
    public event Action<int>? BatchDrawn;

    public void Init(Content pattern, Action? callbackStartRecording, Action<float>? callbackProgressRecording, Action? callbackEndRecording) =>
        Init(pattern as Pattern, callbackStartRecording, callbackProgressRecording, callbackEndRecording);

    public void Init(Pattern? pattern, Action? callbackStartRecording, Action<float>? callbackProgressRecording, Action? callbackEndRecording)
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _callbackStartRecording = callbackStartRecording;
        _callbackProgressRecording = callbackProgressRecording;
        _callbackEndRecording = callbackEndRecording;
        if (pattern is null)
        {
            Log.Error("StitchControllerFillAnimation : Pattern is null", this);
            return;
        }
        _pattern = pattern;
        pattern.Init(false);
        var width = pattern.MetaData.Width;

        EngineObject.DestroyImmediate(_progressSavedTexture);
        _progressSavedTexture = new Texture2D(width, width, TextureFormat.RGB24)
        {
            Name = "progressSavedTexture",
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
            AnisoLevel = 0,
        };
        _progressSavedTexture.Apply();

        if (_stitchMaterial is not null)
        {
            _stitchMaterial.SetInt(StichConstants.PatternWidth, width);
            _stitchMaterial.SetTexture(StichConstants.ProgressTex, _progressSavedTexture);
            _stitchMaterial.SetTexture(StichConstants.OriginalTex, pattern.TextureOriginal);
        }
        // Every frame of the recording draws the preview again a few cells on: the rows over cells that did not
        // change are taken from the last draw.
        SetPreviewMode(true, keepRows: true);

        if (_coloringObject is not null && pattern.TextureOriginal is { } picture)
        {
            var scale = _coloringObject.Transform.LocalScale;
            _coloringObject.Transform.LocalScale = scale with { Y = scale.Y * picture.Height / picture.Width };
        }
    }

    /// <summary>The replay's own set-up is <see cref="Init(Pattern?, Action?, Action{float}?, Action?)"/>; this form has no callbacks.</summary>
    public override void Init(Pattern pattern) => Init(pattern, null, null, null);

    public void StartAnimation(float duration)
    {
        if (_pattern is null)
            return;
        var history = _pattern.ProgressMetaData.PixelsColoredHistory.Count;
        StopRoutine(_pass);
        _passPerBatch = duration != 0 ? history / (_videoFrameRate * duration) : _coloringAnimationTime;
        _passNext = -1;
        _forceEnded = false;
        _passUnderway = true;
        RunPass();
    }

    public void StopAnimation()
    {
        _passUnderway = false;
        _forceEnded = false;
        StopAllRoutines();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_passUnderway && _pass is not { IsRunning: true })
            RunPass();
    }

    // A pass asked for while the object is inactive starts when it is active again.
    private void RunPass()
    {
        if (_pattern is not null && SceneObject.ActiveInHierarchy)
            _pass = StartRoutine(Replay(_pattern, _passPerBatch));
    }

    // Only a pass under way is hurried: a flag left up with none running would empty the next pass of its waits.
    public void ForceEndAnimation()
    {
        if (_passUnderway)
            _forceEnded = true;
    }

    private IEnumerator Replay(Pattern pattern, float perBatch)
    {
        var meta = pattern.MetaData;
        var history = pattern.ProgressMetaData.PixelsColoredHistory;
        var length = history.Count;
        var frame = 1f / _videoFrameRate;
        if (_passNext < 0)
        {
            yield return Wait.Seconds(LeadInSeconds);
            _coloringEnd = false;
            _callbackStartRecording?.Invoke();
            var background = Math.Min(meta.GetBackgroundPixelsCount(), length);
            _passNext = background;
            if (background >= 1 && _stitchBackground)
            {
                var commands = new List<PixelColorCommand>(background);
                for (var i = 0; i < background; i++)
                    commands.Add(Command(meta, history[i]));
                Draw(commands);
                yield return Wait.RealSeconds(frame);
            }
        }

        var batch = new List<PixelColorCommand>(Math.Max(1, (int)MathF.Ceiling(perBatch)));
        for (var i = _passNext; i < length; i++)
        {
            batch.Add(Command(meta, history[i]));
            if (batch.Count < perBatch && i != length - 1)
                continue;
            Draw(batch);
            batch.Clear();
            _passNext = i + 1;
            _callbackProgressRecording?.Invoke(i / (float)length);
            if (!_forceEnded)
                yield return Wait.RealSeconds(frame);
        }

        // Before the end callback, which may start the next pass.
        _passUnderway = false;
        _forceEnded = false;
        _coloringEnd = true;
        _callbackProgressRecording?.Invoke(1f);
        _callbackEndRecording?.Invoke();
        yield return Wait.NextFrame;
    }

    private static PixelColorCommand Command(PatternMetaData meta, int cell) =>
        new(meta.GetPixelX(cell), meta.GetPixelY(cell), meta.GetPixelColor(cell));

    // Drawn without saving: the record, its events and the saved progress picture stay as they are.
    private void Draw(List<PixelColorCommand> commands)
    {
        ColorPixels(commands, false);
        BatchDrawn?.Invoke(commands.Count);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        EngineObject.DestroyImmediate(_progressSavedTexture);
        _progressSavedTexture = null;
        // Another field may have bound itself since; only this one's own binding goes.
        if (ReferenceEquals(ServiceLocator.Get<StitchController>(withoutWarnings: true), this))
            ServiceLocator.Unbind<StitchController>();
    }
}
