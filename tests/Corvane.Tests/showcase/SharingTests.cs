/*
 * Checks sharing a finished pattern as a picture or a video, from the button press to the share
 * sheet, the analytics events and the state the screen is left in. Rig wires a real replay field,
 * recording camera, VideoMaker, ContentShareHandler and ContentShareView together. Most video
 * tests set Mp4Recording.Factory to FakeRecorders, which counts frames and can fail at creation or
 * at the finish; the last test encodes a real file and probes it. Each test creates its GameHost
 * first and steps it by fixed frame times, so the results can be stated in frames.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Field;
using Corvane.UI;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Showcase;

public class SharingTests
{
    /// <summary>Recorders that fail on demand and keep the frames they were given.</summary>
    private sealed class FakeRecorders(bool failCreate = false, bool failFinish = false) : IMp4RecorderFactory
    {
        public readonly List<Mp4RecorderSettings> Made = [];
        public int Frames;

        /// <summary>
        /// A failing creation throws before Made is touched, so Made lists only recorders that
        /// exist.
        /// </summary>
        public IMediaRecorder Create(Mp4RecorderSettings settings)
        {
            if (failCreate)
                throw new Mp4RecorderException("the video encoder 'ffmpeg' cannot be started");
            Made.Add(settings);
            return new Recorder(this, settings, failFinish);
        }

        private sealed class Recorder(FakeRecorders owner, Mp4RecorderSettings s, bool fail) : IMediaRecorder
        {
            public int FrameWidth => s.Width;

            public int FrameHeight => s.Height;

            /// <summary>
            /// The pixels are dropped and the count is kept on the owner, so frames of several
            /// recorders would add up in one number.
            /// </summary>
            public void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp) => owner.Frames++;

            /// <summary>
            /// A failed finish comes back as a faulted task, not as an exception from the call. The
            /// path uses the number of recorders made by then, so a single recording yields
            /// /videos/1.mp4.
            /// </summary>
            public Task<string> FinishWriting() => fail ? Task.FromException<string>(new Mp4RecorderException("disk full")) : Task.FromResult("/videos/" + owner.Made.Count + ".mp4");
        }
    }

    // A finished 4 × 4 pattern on a replay field, the recording camera framing it, the replay driver, the
    // video maker, the share handler and its panel.
    private sealed class Rig
    {
        public Rig(bool withPattern = true, int resolution = 64)
        {
            Analytics = new AnalyticsRecorder();
            ServiceLocator.Bind<Corvane.Analytics.IAnalyticsManager>(Analytics);
            Fixture = new FieldFixture<StitchControllerFillAnimation>();
            var keys = new Texture2D(1, 1, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
            keys.Apply();
            Fixture.Field.StitchMaterial!.SetTexture(StichConstants.DigitsMapTex, keys);
            // The camera object starts inactive, and is expected to be inactive again once a
            // recording has ended.
            var cameraObject = new SceneObject("RecordingCamera", active: false);
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>(c => (c.Orthographic, c.OrthographicSize, c.BackgroundColor) = (true, 4, Color.White));
            Recorder = cameraObject.AddComponent<ScreenShootQuadCamera>(r => r.Camera = camera);
            Driver = Fixture.Object.AddComponent<PatternViewAnimation>();
            var pattern = Make(Meta(4, [.. Enumerable.Range(0, 16).Select(i => i % 2)], Red, Blue));
            pattern.Init(false);
            // The history gets all 16 cells, since a replay draws from it; the pattern counts as
            // finished and each full pass covers every cell.
            foreach (var cell in Enumerable.Range(0, 16))
                pattern.ProgressMetaData.AddColoredPixel(cell);
            // Without a pattern the driver still exists but has nothing to play. The null layer
            // means no stickers, so no pop-in lengthens a pass beyond its lead-in and 0.5 s.
            Driver.Init(withPattern ? pattern : null, null, 0.5f);
            Driver.SetLoop(true, 1f);
            var holder = new SceneObject("Share");
            Maker = holder.AddComponent<VideoMaker>(v => (v._recordingCamera, v._resolution) = (Recorder, resolution));
            var ring = new SceneObject("Ring", holder, active: false).AddComponent<Image>();
            Handler = holder.AddComponent<ContentShareHandler>(h => (h._patternAnimation, h._quadCamera, h._videoMaker, h._createVideoLoaderImage) = (Driver, Recorder, Maker, ring));
            var panel = new SceneObject("Panel", holder, active: false);
            var image = new SceneObject("Image", panel).AddComponent<Button>();
            var video = new SceneObject("Video", panel).AddComponent<Button>();
            var busy = new SceneObject("Busy", holder, active: false);
            var done = new SceneObject("Done", holder).AddComponent<Button>();
            // Built last because it refers to the handler, the panel and the buttons made above.
            View = holder.AddComponent<ContentShareView>(v =>
            {
                (v._sharePanel, v._shareImageBtn, v._shareVideoBtn, v._contentShareHandler, v._shareLoading, v._bttnContinue) = (panel, image, video, Handler, busy, done);
            });
        }

        public AnalyticsRecorder Analytics { get; }

        public FieldFixture<StitchControllerFillAnimation> Fixture { get; }

        public ScreenShootQuadCamera Recorder { get; }

        public PatternViewAnimation Driver { get; }

        public VideoMaker Maker { get; }

        public ContentShareHandler Handler { get; }

        public ContentShareView View { get; }

        public bool Busy => View._shareLoading!.ActiveSelf;

        /// <summary>
        /// True only when both share buttons can be pressed and the continue button is visible, so
        /// waiting on it waits for the whole panel to be given back.
        /// </summary>
        public bool ButtonsOn => View._shareImageBtn!.Interactable && View._shareVideoBtn!.Interactable && View._bttnContinue!.SceneObject.ActiveSelf;
    }

    [Fact]
    public async Task SharingThePictureTwiceReplacesTheFileAndReportsEachShare()
    {
        using var host = new GameHost();
        var rig = new Rig();
        rig.Handler._screenshotResolution = 32;
        rig.Driver.PlayAnimationWithRewind(true);
        var path = Path.Combine(host.DataFolder, "screenshot.jpg");

        for (var i = 0; i < 2; i++)
        {
            var share = rig.Handler.ShareImageAsync();
            Assert.True(host.StepUntil(() => share.IsCompleted, 200, 1f / 30));
            // Stepping only sees that the task has completed, which a faulted task has too;
            // awaiting it raises the failure.
            await share;
            Assert.Equal((32, 32), Texture2D.ReadImageSize(File.ReadAllBytes(path)));
            // The text is no image, so reading a 32 × 32 size in the second round proves that the
            // file was written again, not left over.
            if (i == 0)
                File.WriteAllText(path, "old");
        }

        Assert.Equal(2, ShareSheet.Shared.Count);
        Assert.All(ShareSheet.Shared, s => Assert.Equal([path], s.Files));
        Assert.Equal(2, rig.Analytics.Events.Count(e => e == "cv_share_checkout Progress Progress"));
        Assert.Equal(2, rig.Analytics.Events.Count(e => e == "cv_share_checkout pr_content=photo"));
        // The picture is whole: every cell stitched, and no loop pass follows it.
        Assert.True(rig.Driver.PatternFilled);
        Assert.False(rig.Driver.LoopPending);
        Assert.False(rig.Driver.Recording);
    }

    [Fact]
    public async Task ThePictureOfAReplayWithNoPatternIsNoneAtOnce()
    {
        using var host = new GameHost();
        var rig = new Rig(withPattern: false);

        // Nothing steps the host here, so both calls have to complete without needing a frame.
        Assert.Null(await rig.Handler.GetScreenShootTexture(64));
        await rig.Handler.ShareImageAsync();

        Assert.Empty(ShareSheet.Shared);
    }

    [Fact]
    public void TheSharePanelHidesAfterTwoSecondsOfGameTimeAndStaysWhileTimeStands()
    {
        using var host = new GameHost();
        var rig = new Rig();
        rig.View.SetVisible(true);
        Assert.True(rig.View._sharePanel!.ActiveSelf);

        // With the time scale at 0 the steps still run but game time stands, so five seconds do
        // not hide the panel. Back at 1, it is still there after 1.9 s and gone after 2.1 s.
        host.Clock.TimeScale = 0;
        host.StepSeconds(5, 0.1f);
        Assert.True(rig.View._sharePanel.ActiveSelf);
        host.Clock.TimeScale = 1;
        host.StepSeconds(1.9f, 0.1f);
        Assert.True(rig.View._sharePanel.ActiveSelf);
        host.StepSeconds(0.2f, 0.1f);
        Assert.False(rig.View._sharePanel.ActiveSelf);
    }

    /// <summary>
    /// The columns are a label for failure messages, whether creating the recorder fails, whether
    /// finishing fails, and whether a file reaches the share sheet.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> VideoEnds => new()
    {
        { "the file is written", false, false, true },
        { "no encoder", true, false, false },
        { "the finish fails", false, true, false },
    };

    [Theory]
    [MemberData(nameof(VideoEnds))]
    public void AVideoShareAlwaysEndsWithTheButtonsBackAndTheBusyMarkGone(string why, bool failCreate, bool failFinish, bool shared)
    {
        using var host = new GameHost();
        var recorders = new FakeRecorders(failCreate, failFinish);
        Mp4Recording.Factory = recorders;
        var rig = new Rig();
        rig.Driver.PlayAnimationWithRewind(true);

        rig.View.OnClickShareVideo();
        // Checked before any step: the press itself must lock the buttons, show the busy mark and
        // put the driver into recording.
        Assert.False(rig.ButtonsOn, why);
        Assert.True(rig.Busy);
        Assert.True(rig.Driver.Recording);
        Assert.True(host.StepUntil(() => rig.ButtonsOn, 400, 1f / 30), why);

        Assert.False(rig.Busy);
        Assert.False(rig.Driver.Recording);
        Assert.Equal(shared ? 1 : 0, ShareSheet.Shared.Count);
        if (shared)
        {
            Assert.Equal(["/videos/1.mp4"], ShareSheet.Shared[0].Files);
            Assert.Contains("cv_share_checkout pr_content=video", rig.Analytics.Events);
            // Width and height are the Rig's default resolution of 64, and 30 is the frame rate
            // that the frame counts in the other tests rely on.
            Assert.Equal(new Mp4RecorderSettings(64, 64, 30, 0, 0, 10_000_000, 2, 64_000), recorders.Made[0]);
        }
        // The log line is expected once a recorder was created, even when its finish then fails.
        if (!failCreate)
            Assert.Contains(host.Logs.Entries, e => e.Message.StartsWith("record video = ", StringComparison.Ordinal));
        // After the share the loop goes on after its pause.
        Assert.True(rig.Driver.LoopPending);
    }

    [Fact]
    public async Task AVideoSharedAfterAPictureReplaysEveryCellOverItsSetTime()
    {
        // The two runs differ only in the picture taken first. A picture completes the pattern at
        // once, and the replay after it must still draw all 16 cells at the same pace.
        var alone = await VideoBatches(pictureFirst: false);
        var afterPicture = await VideoBatches(pictureFirst: true);

        // After the half-second lead-in, 16 cells in batches of two, one batch a frame at 30 frames a second.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (Math.Round(0.5 + i / 30.0, 4), 2)), alone);
        Assert.Equal(alone, afterPicture);
    }

    // The batches of a video share's replay (seconds of real time from the share, cells), after a picture was taken
    // with no replay running or not.
    private static async Task<List<(double At, int Cells)>> VideoBatches(bool pictureFirst)
    {
        using var host = new GameHost();
        Mp4Recording.Factory = new FakeRecorders();
        var rig = new Rig();
        rig.Handler._screenshotResolution = 32;
        // With looping off, the pass below is followed by no other, so the batches recorded later
        // belong to the video's replay.
        rig.Driver.SetLoop(false);
        rig.Driver.PlayAnimationWithRewind(true);
        Assert.True(host.StepUntil(() => rig.Driver.PatternFilled, 200, 1f / 30));
        if (pictureFirst)
        {
            var picture = rig.Handler.ShareImageAsync();
            Assert.True(host.StepUntil(() => picture.IsCompleted, 200, 1f / 30));
            await picture;
        }

        var drawn = new List<(double At, int Cells)>();
        // The time base is taken and the handler attached after the earlier passes, right before
        // the press. The first batch is then due at 0.5 s and the eighth at 0.5 + 7 / 30 = 0.7333
        // s.
        var sharedAt = host.Clock.RealTime;
        rig.Fixture.Field.BatchDrawn += n => drawn.Add((Math.Round(host.Clock.RealTime - sharedAt, 4), n));
        rig.View.OnClickShareVideo();
        Assert.True(host.StepUntil(() => rig.ButtonsOn, 400, 1f / 30));
        return drawn;
    }

    [Fact]
    public void RunWhileARecordingRunsIsRefusedAndTheFirstRecordingGoesOn()
    {
        using var host = new GameHost();
        var recorders = new FakeRecorders();
        Mp4Recording.Factory = recorders;
        var rig = new Rig();
        var paths = new List<string>();

        rig.Maker.Run(paths.Add);
        host.StepFrames(3, 1f / 30);
        // The refused call must not create a recorder or replace the first callback; since both
        // calls pass the same list, a single path shows that one callback ran.
        rig.Maker.Run(paths.Add);
        host.StepFrames(3, 1f / 30);
        rig.Maker.Stop();
        host.StepFrames(2);

        Assert.Single(recorders.Made);
        Assert.Contains(host.Logs.Entries, e => e.Message == "VideoMaker: Run refused, a recording is already running");
        Assert.Equal(["/videos/1.mp4"], paths);
        // Three frames before the refused call and three after make six; the range allows one
        // either way for the frames at the start and the stop.
        Assert.InRange(recorders.Frames, 5, 7);
        Assert.False(rig.Recorder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AShortReplayIsRecordedIntoARealMp4()
    {
        using var host = new GameHost();
        var rig = new Rig(resolution: 128);
        rig.Driver.SetLoop(false);
        rig.Driver.PlayAnimationWithRewind(true);
        var path = "";
        double? started = null, stopped = null;
        var batches = 0;
        rig.Fixture.Field.BatchDrawn += _ => batches++;

        // The driver's end callback closes the recording: it notes the time, stops the maker so
        // that the file gets written, then takes the driver out of recording.
        rig.Driver.StartRecord(false, () => started ??= host.Clock.RealTime, null, () =>
        {
            stopped = host.Clock.RealTime;
            rig.Maker.Stop();
            rig.Driver.StopRecord(false);
        });
        var runAt = host.Clock.RealTime;
        rig.Maker.Run(p => path = p);
        // The encoder works outside the game clock, so the wait is limited to 60 s of real time
        // while frames keep stepping.
        Assert.True(host.StepUntilIo(() => path.Length > 0, TimeSpan.FromSeconds(60), 1f / 30), "no file");

        var (width, height, rate, frames) = Ffprobe.Probe(path);
        Assert.Equal((128, 128, "30/1"), (width, height, rate));
        // The lead-in and every batch of the replay, one frame each at 30 a second.
        var recorded = (int)Math.Round((stopped!.Value - runAt) * 30);
        Assert.InRange(frames, recorded - 1, recorded + 1);
        // The half-second lead-in is 15 frames at 30 a second. With 16 cells in batches of two
        // there are 8 batches, so the file may hold 22 to 25 frames.
        Assert.InRange(frames, 15 + batches - 1, 15 + batches + 2);
    }
}
