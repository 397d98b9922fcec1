/*
 * Drives the per-pattern popup through its buttons and checks both what it shows and what it
 * leaves on disk. World copies the bundled heart package into the local store, loads it, stitches
 * a chosen number of cells and saves it, so the popup opens on real files. Show then opens the
 * popup, and the tests press its handlers, step the host until a state is reached, and compare the
 * Visible string or the package's files. The same World can show the popup again, which is how
 * saved stickers and a cancelled delete are checked.
 */
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Content;
using Corvane.Tests.Stitch.Screen;
using Corvane.UI;

namespace Corvane.Tests.Showcase;

/// <summary>
/// The per-pattern popup as the Player builds it, over the colouring fixture's real popups and content load
/// service, with the file loader so the bundled heart can be read from the local store.
/// </summary>
public class PopupFillProgressTests
{
    private const string Id = SamplePackages.HeartId;

    private sealed class World : IDisposable
    {
        /// <summary>
        /// Leaves a saved package with the first `stitched` cells coloured. The order matters: the
        /// files are copied before the load reads them, and the progress is put into the pattern
        /// before the save writes it.
        /// </summary>
        public World(int stitched)
        {
            F = new ColoringFixture();
            Resources.Register("ServiceConfigs/FilesLoadService", new WebFilesLoaderConfig());
            new SceneObject("FilesLoader").AddComponent<FilesLoadService>();
            Host.Step(0);
            // The colouring fixture's store was made before the file loader existed.
            ServiceLocator.ResolveServicesInComponent(F.Loader);
            var source = Path.Combine(SamplePackages.RepositoryContent(), "patterns", Id);
            Directory.CreateDirectory(F.Package(Id));
            foreach (var file in Directory.GetFiles(source))
                System.IO.File.Copy(file, Path.Combine(F.Package(Id), Path.GetFileName(file)));
            var load = F.Loader.LoadContentAsync<Pattern>(Id, new CancellationTokenSource());
            Assert.True(Host.StepUntilIo(() => load.IsCompleted, TimeSpan.FromSeconds(20)));
            // A failed load throws with the logged warnings and errors as its text, so the test
            // output names the cause instead of a later null.
            Pattern = load.Result ?? throw new InvalidOperationException(string.Join("\n", Host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
            Pattern.Init(false);
            // Asking for more cells than the pattern has is the same as asking for all of them.
            var cells = Math.Min(stitched, Pattern.MetaData.CellCount);
            for (var i = 0; i < cells; i++)
                Pattern.ProgressMetaData.AddColoredPixel(i);
            Pattern.AddBinaryToContent(Pattern.ProgressMetaData.ToUtf8(), Stitch.TestPatterns.ProgressMetaEntry());
            // The second argument is true just for a full pattern: 256 of 256 cells passes true,
            // 100 of 256 passes false. The popup's Completed follows from this save.
            Assert.True(F.Loader.SaveContentLocal(Pattern, cells == Pattern.MetaData.CellCount, null));
        }

        public ColoringFixture F { get; }

        public GameHost Host => F.Host;

        public Pattern Pattern { get; }

        public string File(string name) => Path.Combine(F.Package(Id), name);

        /// <summary>
        /// The flag picks the popup type and is also handed to the popup as an argument. With
        /// settle false the popup is returned as soon as it is shown, possibly before its pattern
        /// has loaded, which lets a test press buttons early.
        /// </summary>
        public PopupFillProgress Show(bool justCompleted, bool settle = true)
        {
            var show = F.Ui.Popups.ShowPopupAsync(justCompleted ? POPUP.PopupContentComplete : POPUP.PopupFillProgress, PopupShow.STACK,
                new object?[] { Id, justCompleted });
            Assert.True(Host.StepUntil(() => show.IsCompleted, 10));
            var popup = (PopupFillProgress)show.Result!;
            if (settle)
                Assert.True(Host.StepUntil(() => popup.AnimInited, 200), "the popup did not load its pattern");
            return popup;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Reads the object's own flag and not its parents', so an element inside a hidden panel still
    /// counts as on; null counts as off.
    /// </summary>
    private static bool On(SceneComponent? c) => c is not null && c.SceneObject.ActiveSelf;

    /// <summary>
    /// Names come out in the order of this array, not by screen position, so expected strings must
    /// follow it. The round delete button also needs its parent active, since its own flag alone
    /// would not show that it is hidden.
    /// </summary>
    private static string Visible(PopupFillProgress p) => string.Join(" ", new (string Name, bool On)[]
    {
        ("continue", On(p._continueColorBtn)), ("complete", On(p._completeBtn)), ("close", On(p._closePopupBtn)),
        ("again", On(p._colorAgainBtn)), ("delete", On(p._deleteBtn)), ("round", On(p._deleteBtnRound) && p._deleteBtnRound!.SceneObject.Parent!.ActiveSelf),
        ("share", On(p._shareBtn)), ("stickers", p._stickersPanel!.Visible), ("add", On(p._addStickersBtn)),
        ("next", p._nextLevelsPanel!.SceneObject.ActiveSelf), ("skip", On(p._buttonAnimComplete)),
        ("space", p._patternContentSpace!.ActiveSelf), ("plate", p._bottomPlate!.ActiveSelf),
    }.Where(e => e.On).Select(e => e.Name));

    [Theory]
    // Cells stitched (the heart has 256), the show's flag → the elements shown.
    [InlineData(100, false, "continue complete close space plate")]
    [InlineData(100, true, "continue complete close space plate")]
    [InlineData(256, false, "close again round share space plate")]
    [InlineData(256, true, "skip space")]
    public void TheFormFollowsTheCompletedMarkerAndTheShowsFlag(int stitched, bool justCompleted, string shown)
    {
        using var w = new World(stitched);

        // At 100 cells the flag changes the popup type but not the elements. At 256 with the flag
        // set, the replay is still playing, so the skip button and the pattern's space are all
        // there is.
        var popup = w.Show(justCompleted);

        Assert.Equal(shown, Visible(popup));
        Assert.Equal(stitched == 256, popup.Completed);
        // A pattern finished earlier offers neither stickers nor next patterns.
        if (stitched == 256 && !justCompleted)
            Assert.False(popup.ShowStickers || popup.ShowNextLevels);
    }

    [Fact]
    public void JustCompletedTheReplayEndsInTheStickerMenuWithoutLoopingAndSkipFinishesItAtOnce()
    {
        using var w = new World(256);
        var popup = w.Show(true, settle: false);
        // This press comes before the pattern has loaded and must do nothing, so the skip button
        // stays; the same press after loading hides it and ends the replay.
        popup.OnClickAnimationContinue();
        Assert.True(On(popup._buttonAnimComplete));

        Assert.True(w.Host.StepUntil(() => popup.AnimInited, 200));
        popup.OnClickAnimationContinue();
        Assert.False(On(popup._buttonAnimComplete));
        Assert.True(w.Host.StepUntil(() => On(popup._closePopupBtn), 60), "the skipped replay did not lead to the bottom plate");

        Assert.Equal("close stickers add plate", Visible(popup));
        Assert.False(popup._patternAnimation!.Loop);
        // Ten seconds are given for a loop to turn up while the sticker menu is open; none may be
        // pending.
        w.Host.StepSeconds(10, 0.1f);
        Assert.False(popup._patternAnimation.LoopPending);
    }

    [Fact]
    public async Task StickersAreSavedInTheProgressFileAndStandOnThePatternWhenItOpensAgain()
    {
        using var w = new World(256);
        var popup = w.Show(true);
        popup.OnClickAnimationContinue();
        Assert.True(w.Host.StepUntil(() => popup._stickersPanel!.Visible, 60));
        var panel = popup._stickersPanel!;
        var area = RectTransform.Of(panel._stikerDropZone!.SceneObject).WorldRect;
        // Sticker offsets are measured from the middle of the drop zone. The star is dropped at
        // centre + (-100, 50) and is saved with position (-100, 50, 0).
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        foreach (var (name, offset) in new[] { ("star", new Vector2(-100, 50)), ("heart", new Vector2(120, -60)) })
        {
            var load = panel.GetLoadedSticker(name);
            Assert.True(w.Host.StepUntil(() => load.IsCompleted, 10));
            var template = (await load)!;
            template.Transform.Position = new Vector3(centre + offset, 0);
            panel.MakeNewStickerDragObject(new PointerEventData(0) { Position = centre + offset }, template, new Vector2(90, 90));
        }
        // Removed so that finding the file later proves that confirming the stickers wrote it.
        System.IO.File.Delete(w.File("preview.jpg"));

        popup.OnClickAddStickers();
        Assert.True(w.Host.StepUntil(() => On(popup._shareBtn), 120), "confirming did not lead to the share menu");

        // Read back from disk rather than from the loaded pattern, so the check covers the save
        // itself.
        var saved = PatternProgressMetaData.FromUtf8(System.IO.File.ReadAllBytes(w.File(StichConstants.ProgressMeta)))!.GetStickers()!;
        Assert.Equal(["star", "heart"], saved.Select(s => s.Name));
        Assert.Equal(new Vector3(-100, 50, 0), saved[0].Position);
        // Saving stickers rewrites the same file that holds the stitch history, which must keep
        // its 256 entries.
        Assert.Equal(256, PatternProgressMetaData.FromUtf8(System.IO.File.ReadAllBytes(w.File(StichConstants.ProgressMeta)))!.PixelsColoredHistory.Count);
        Assert.True(System.IO.File.Exists(w.File("preview.jpg")));
        // No catalog here: the next-level row finds nothing to offer and stays hidden.
        Assert.Equal("complete close share plate", Visible(popup));
        Assert.True(popup._patternAnimation!.Loop);

        // Closing after the confirmation takes no second preview.
        System.IO.File.Delete(w.File("preview.jpg"));
        popup.OnClickClosePopup();
        w.F.Ui.Animate();
        Assert.False(System.IO.File.Exists(w.File("preview.jpg")));

        // Opened again from the catalog: the saved stickers stand in the layer, where they were left.
        var again = w.Show(false);
        // Keys 0 and 1 follow the order in which the stickers were dropped, star first, and the
        // local position equals the saved one.
        var layer = again._stickersPanel!.PatternLayer!;
        Assert.Equal([0, 1], layer.StickersKeys);
        Assert.Equal(new Vector3(-100, 50, 0), layer.GetSticker(0)!.Transform.LocalPosition);
        Assert.Equal("heart", layer.GetSticker(1)!.Name);
    }

    [Fact]
    public void ClosingTheJustCompletedFormWritesThePreviewOnce()
    {
        using var w = new World(256);
        var popup = w.Show(true);
        // File.Delete accepts a missing file, so this works whether or not a preview is there
        // already; after it, only the call below can account for the file.
        System.IO.File.Delete(w.File("preview.jpg"));
        var closed = 0;

        var first = popup.UpdatePatternPreviewFile(() => closed++);
        Assert.True(w.Host.StepUntil(() => first.IsCompleted, 60));
        Assert.True(System.IO.File.Exists(w.File("preview.jpg")));
        Assert.Equal((512, 512), Texture2D.ReadImageSize(System.IO.File.ReadAllBytes(w.File("preview.jpg"))));
        System.IO.File.Delete(w.File("preview.jpg"));
        var second = popup.UpdatePatternPreviewFile(() => closed++);
        // One step is enough for the second call, which invokes its callback without taking a
        // picture. Both calls therefore raise `closed` to 2, while the file deleted in between
        // stays away.
        w.Host.Step();

        Assert.True(second.IsCompleted);
        Assert.Equal(2, closed);
        Assert.False(System.IO.File.Exists(w.File("preview.jpg")));
    }

    [Fact]
    public void PressesBeforeThePatternHasLoadedAreIgnored()
    {
        using var w = new World(100);
        var popup = w.Show(false, settle: false);

        // None of the three presses may act: no colouring screen opens and the progress file
        // survives. Continue also logs a message.
        popup.OnClickContinueColor();
        popup.OnClickColorAgain();
        popup.OnClickDelete();

        Assert.IsNotType<ColoringScreen>(w.F.Ui.Screens.GetCurrentScreen());
        Assert.True(System.IO.File.Exists(w.File(StichConstants.ProgressMeta)));
        Assert.Contains(w.Host.Logs.Entries, e => e.Message == "PopupFillProgress: continue pressed with no pattern loaded");
    }

    [Fact]
    public void ContinueOpensTheColouringScreenWithTheLoadedPatternAndAReferenceOfItsOwn()
    {
        using var w = new World(100);
        // Counted before the popup opens, so the popup's own reference is not in it. If the popup
        // failed to release its reference on closing, the final count would be 2 higher instead of
        // 1.
        var references = w.F.Loader.GetReferences(Id);
        var popup = w.Show(false);

        popup.OnClickContinueColor();
        w.F.Ui.Animate();

        // The popup's own reference went with its replay field; the colouring screen holds one more.
        Assert.True(popup.IsDestroyed);
        Assert.Equal(references + 1, w.F.Loader.GetReferences(Id));
        Assert.Same(w.Pattern, (w.F.Ui.Screens.GetCurrentScreen() as ColoringScreen)?.CurrentPattern);
    }

    [Fact]
    public void DeletingAsksFirstAndCancellingLeavesThePatternAsItWas()
    {
        using var w = new World(256);
        var popup = w.Show(false);

        popup.OnClickDelete();
        w.F.Ui.Animate();

        var confirm = Assert.IsType<PopupConfirm>(w.F.Ui.Popups.GetCurrentPopup());
        // The confirmation may either replace the popup or cover it; both are accepted as long as
        // the popup is not showing.
        Assert.True(popup.IsDestroyed || !popup.IsShowing);
        confirm.DeclineClicked();
        w.F.Ui.Animate();
        Assert.True(System.IO.File.Exists(w.File(ContentAppConstants.FileCompleted)));

        // The popup is opened afresh for the accepting half, which also shows that the declined
        // delete left the pattern loadable.
        var again = w.Show(false);
        again.OnClickDelete();
        w.F.Ui.Animate();
        ((PopupConfirm)w.F.Ui.Popups.GetCurrentPopup()!).AcceptClicked();
        w.F.Ui.Animate();
        Assert.False(Directory.Exists(w.F.Package(Id)));
    }

    [Fact]
    public void ColourAgainStartsThePatternOverOnTheColouringScreen()
    {
        using var w = new World(256);
        var popup = w.Show(false);

        popup.OnClickColorAgain();
        w.F.Ui.Animate();

        Assert.False(System.IO.File.Exists(w.File(ContentAppConstants.FileCompleted)));
        Assert.False(System.IO.File.Exists(w.File(StichConstants.ProgressMeta)));
        var screen = Assert.IsType<ColoringScreen>(w.F.Ui.Screens.GetCurrentScreen());
        // The loaded pattern's own history must be cut back too, not just the files; the check
        // asks for fewer than 256 cells, not for none.
        Assert.True(screen.CurrentPattern!.ProgressMetaData.PixelsColoredHistory.Count < 256);
    }
}
