using System.Globalization;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// How long the replay's pass over the player's stitches lasts in the shared video, read from the video's own
/// frames: the recorder's count when the first of those cells shows on the replay's picture and when the last
/// does. Weighed against the popup's configured replay length and the replay's batches a second: the history is
/// cut into batches of its length over (batches a second × seconds) cells, rounded up to whole cells, the
/// background cells coming first in one batch of their own.
/// </summary>
internal sealed class ReplayPace
{
    // Frames either way for where a batch lands between two recorded frames, and the share of the length allowed.
    private const int SlackFrames = 2;
    private const double SlackShare = 0.1;

    private readonly PopupFillProgress _popup;
    private readonly StitchControllerFillAnimation? _replay;
    private readonly VideoMaker? _maker;
    private readonly List<int> _own;
    private bool _blank;
    private int? _first;
    private int? _full;

    public ReplayPace(PopupFillProgress popup, StitchControllerFillAnimation? replay, VideoMaker? maker)
    {
        (_popup, _replay, _maker) = (popup, replay, maker);
        var pattern = popup.Pattern!;
        var history = pattern.ProgressMetaData.PixelsColoredHistory;
        _own = [.. history.Skip(Math.Min(pattern.MetaData.GetBackgroundPixelsCount(), history.Count))];
    }

    /// <summary>Once a frame while the video is made.</summary>
    public void Watch()
    {
        if (_full is not null || _replay?.ProgressTexture is null || _maker is not { IsRecording: true } || _own.Count == 0)
            return;
        var meta = _popup.Pattern!.MetaData;
        // A loop, not a closure: this runs at every frame of the recording.
        var drawn = 0;
        foreach (var c in _own)
            if (_replay.IsStitchedAsDrawn(meta.GetPixelX(c), meta.GetPixelY(c)))
                drawn++;
        // The recording starts its pass from a black picture; what the popup's own loop drew before does not count.
        _blank = _blank || drawn == 0;
        if (!_blank)
            return;
        var frames = _maker.FramesRecorded;
        if (drawn > 0)
            _first ??= frames;
        if (drawn == _own.Count)
            _full = frames;
    }

    /// <summary>Once the video share has ended: the pass's length in the video against the one its settings ask.</summary>
    public string? Expect()
    {
        if (_replay is null || _maker is null || _own.Count == 0)
            return null;
        var history = _popup.Pattern!.ProgressMetaData.PixelsColoredHistory.Count;
        var seconds = _popup._patterAnimTime;
        var rate = _replay._videoFrameRate;
        var perBatch = seconds != 0 ? Math.Max(1, (int)Math.Ceiling(history / (double)(rate * seconds) - 1e-9)) : 1;
        var batches = (_own.Count + perBatch - 1) / perBatch;
        // From the first batch to the last, in the video's own frames.
        var asked = (batches - 1) / (double)rate * _maker._framerate;
        var slack = Math.Max(SlackFrames, asked * SlackShare);
        var fact = "the replay's pass over the " + _own.Count + " stitched cells in the shared video, in frames from its first cells to its last ("
            + seconds.ToString("0.##", CultureInfo.InvariantCulture) + " s of replay on the popup, " + rate + " batches a second, " + history + " cells of history: "
            + batches + " batches of " + perBatch + "; the video at " + _maker._framerate + " frames a second)";
        var expected = asked.ToString("0", CultureInfo.InvariantCulture) + " within " + slack.ToString("0", CultureInfo.InvariantCulture);
        if (_first is not { } first || _full is not { } full)
        {
            PlaySession.Expect(fact, expected, _first is null ? "no stitched cell drawn while recording" : "not every stitched cell drawn while recording");
            return null;
        }
        var seen = full - first;
        PlaySession.Expect(fact, expected, Math.Abs(seen - asked) <= slack ? expected : seen.ToString(CultureInfo.InvariantCulture));
        return "the replay's pass over the stitched cells in the shared video: " + seen + " frames (" + batches + " batches of " + perBatch + " cells at " + rate + " a second)";
    }
}
