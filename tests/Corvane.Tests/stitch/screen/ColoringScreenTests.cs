/*
 * Drives the colouring screen through a ColoringFixture: a test opens a pattern, stitches cells or
 * triggers a close, pause or quit, then checks the published events, the popups, the requested
 * saves and the files in the pattern's package folder. The patterns from Halves have 100 cells
 * filled in index order, so stitched: 20 means 20 % done and cell 20 is the next free one. Opening
 * a pattern leaves traces of its own, so tests that count saves or reports clear the recorded
 * lists between Open and the action they check. Screen changes and popups need Ui.Animate before
 * their result can be read.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Framework.Saves;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

public class ColoringScreenTests
{
    [Fact]
    public void TheShowPublishesTheProgressAndTheFirstStitchReportsTheStartOnce()
    {
        using var f = new ColoringFixture();
        // Both events go into one list, so the assertion below also fixes their order. The
        // subscriptions must come before Open, because PlayScreenOpen is published while the
        // screen shows.
        var progress = new List<(ProgressEvents, float)>();
        EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, p => progress.Add((ProgressEvents.PlayScreenOpen, p)));
        EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, p => progress.Add((ProgressEvents.ProgressChanged, p)));
        var pattern = ColoringFixture.Halves(stitched: 20);
        pattern.Category = "Animals";
        f.Open(pattern);
        // Drops the reports made by opening, so that what remains comes from the two stitches.
        f.Ui.Analytics.Events.Clear();

        f.Stitch(20);
        f.Stitch(21);

        // Opening publishes 20 of 100 cells as 0.2; cells 20 and 21 then give 0.21 and 0.22.
        Assert.Equal([(ProgressEvents.PlayScreenOpen, 0.2f), (ProgressEvents.ProgressChanged, 0.21f), (ProgressEvents.ProgressChanged, 0.22f)], progress);
        Assert.Equal(["content_started pr_item_id=p1 pr_item_type=Animals"], f.Ui.Analytics.Events);
        // Opening and two stitches together ask for a single save, so progress is not saved stitch
        // by stitch.
        Assert.Equal([false], f.Save.Saves);
        Assert.Equal(0, f.Field.ActiveColorKey);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void CrossingTenPercentChecksThePromotionUnlessTheNeedleRuns(bool needle, bool checks)
    {
        using var f = new ColoringFixture();
        f.Open(ColoringFixture.Halves(stitched: 8));
        f.Field.BoosterActivation(needle);

        // Starts at 8 %, and these four cells give 9, 10, 11 and 12 %, so the 10 % line is crossed
        // while the needle is in the state under test.
        f.Stitch(8, 9, 10, 11);
        f.Field.BoosterActivation(false);
        // Goes on to 15 % with the needle off. In the needle case the check still must not come: a
        // crossing made under the needle is not made up for later.
        f.Stitch(12, 13, 14);

        // The lobby checks its own placement as it shows; the screen's is the one counted here.
        Assert.Equal(checks ? [PLACE.ContentPercent10] : [], f.Promo.Checked.Where(p => p != PLACE.Lobby));
    }

    [Fact]
    public void APatternOpenedPastTenPercentUsesUpTheCheckForTheScreensLife()
    {
        using var f = new ColoringFixture();
        var screen = f.Open(ColoringFixture.Halves(stitched: 25));
        f.Stitch(25, 26);

        // Shows a second pattern on the same screen object, starting from no stitches. The 15
        // cells after it cross 10 % for real, yet no check follows, because the first pattern's 25
        // % has spent it for this screen and not just for that pattern.
        screen.Show(ColoringFixture.Halves("p2"), false);
        f.Stitch(Enumerable.Range(0, 15).ToArray());

        Assert.DoesNotContain(PLACE.ContentPercent10, f.Promo.Checked);
    }

    [Fact]
    public void LeavingAnUnfinishedPatternAsksFirstThenSavesAndGivesWayToTheLobby()
    {
        using var f = new ColoringFixture();
        var screen = f.Open(ColoringFixture.Halves(stitched: 12));
        var mainCamera = f.Ui.MainCamera.SceneObject;
        // The main camera's object is off while the colouring screen is up; the end of the test
        // checks that leaving turns it on again.
        Assert.False(mainCamera.ActiveSelf);

        // The close is started and not awaited: it stays open on the player's answer, so the
        // screen is still the current one after the animation.
        f.Ui.Screens.CloseCurrentScreen().Forget();
        f.Ui.Animate();

        Assert.Same(screen, f.Ui.Screens.GetCurrentScreen());
        var exit = Assert.IsType<PopupContentExit>(f.Ui.Popups.GetCurrentPopup());
        Assert.Equal("12% done. Leave the pattern?", exit._percentLabelTmp!.text);
        // Tolerates one save recorded up to here and fails on a second, so asking the question
        // must not save by itself.
        Assert.Empty(f.Save.Saves.Skip(1));

        f.Ui.Tap(ColoringFixture.CentreOf(exit._goToLobbyBttn!));
        f.Ui.Animate();
        f.Ui.Animate();

        Assert.Equal(SCREEN.Lobby, f.Ui.Screens.GetCurrentScreen()!.GetScreenUniqueID);
        Assert.False(f.Ui.Popups.IsPopupShowing());
        // Leaving writes the progress file, but the completed marker stays absent because 88 cells
        // are still open.
        Assert.True(File.Exists(Path.Combine(f.Package("p1"), StichConstants.ProgressMeta)));
        Assert.False(File.Exists(Path.Combine(f.Package("p1"), ContentAppConstants.FileCompleted)));
        Assert.True(mainCamera.ActiveSelf);
    }

    [Fact]
    public void TheExitPopupsContinueKeepsThePlayerOnThePattern()
    {
        using var f = new ColoringFixture();
        var screen = f.Open(ColoringFixture.Halves(stitched: 12));
        f.Ui.Screens.CloseCurrentScreen().Forget();
        f.Ui.Animate();
        var exit = (PopupContentExit)f.Ui.Popups.GetCurrentPopup()!;

        f.Ui.Tap(ColoringFixture.CentreOf(exit._backToContentBttn!));
        f.Ui.Animate();

        Assert.False(f.Ui.Popups.IsPopupShowing());
        Assert.Same(screen, f.Ui.Screens.GetCurrentScreen());
        // Not even the package folder exists: the package is written on leaving, and choosing to
        // continue cancels that.
        Assert.False(Directory.Exists(f.Package("p1")));
    }

    /// <summary>
    /// The percent is cut, not rounded: 0.999 must show 99, since 100 would claim a finished
    /// pattern. 0.29f is stored slightly below 0.29, so cutting its product with 100 at double
    /// precision would give 28 where 29 is expected.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99")]
    [InlineData(0.29f, "29")]
    [InlineData(0f, "0")]
    public void TheExitPopupShowsTheWholePercentDone(float progress, string shown)
    {
        using var f = new ColoringFixture();
        var popup = (PopupContentExit)f.Ui.Show(POPUP.PopupContentExit, PopupShow.STACK, progress);

        Assert.Equal(shown + "% done. Leave the pattern?", popup._percentLabelTmp!.text);
    }

    [Fact]
    public void APauseWritesThePackageAndAsksForTheDocument()
    {
        using var f = new ColoringFixture();
        f.Open(ColoringFixture.Halves(stitched: 30));
        // Clears what opening recorded, so the single entry checked at the end belongs to the
        // pause.
        f.Save.Saves.Clear();

        f.Host.Pause(true);

        var package = f.Package("p1");
        foreach (var name in new[] { StichConstants.ProgressMeta, StichConstants.TextureProgress, ContentAppConstants.FileManifest, ContentAppConstants.FilePreview, StichConstants.Meta })
            Assert.True(File.Exists(Path.Combine(package, name)), name);
        // The texture starts at 1 by 1 and takes its size from the loaded image, so the check for
        // 512 by 512 proves that the file decodes and has the right size.
        var preview = new Texture2D(1, 1);
        Assert.True(preview.LoadImage(File.ReadAllBytes(Path.Combine(package, ContentAppConstants.FilePreview))));
        Assert.Equal((512, 512), (preview.Width, preview.Height));
        // The history lists cell indices in stitching order, which for Halves starts at 0.
        Assert.Contains("\"_pixelsColoredHistory\":[0,1,2", File.ReadAllText(Path.Combine(package, StichConstants.ProgressMeta)), StringComparison.Ordinal);
        Assert.Equal([false], f.Save.Saves);
        Assert.False(File.Exists(Path.Combine(package, ContentAppConstants.FileCompleted)));
    }

    // A later pause writes the package files that changed since the last one: none when nothing was stitched
    // (no new shot of the field either), the progress pair and the preview after a stitch.
    [Fact]
    public void ALaterPauseWritesOnlyWhatChangedSinceTheLastOne()
    {
        using var f = new ColoringFixture();
        f.Open(ColoringFixture.Halves(stitched: 30));
        var package = f.Package("p1");
        // The first pause writes the whole package and sets the baseline. Recording is switched on
        // after it, so these writes don't show up in Written.
        f.Host.Pause(true);
        f.Host.Pause(false);
        var preview = File.ReadAllBytes(Path.Combine(package, ContentAppConstants.FilePreview));
        f.Host.DataFaults.RecordWrites = true;
        var seen = 0;
        // Returns the names of the package files written since the previous call. It moves the
        // mark past all recorded writes, including those outside the package, so calling it twice
        // in a row gives an empty second list.
        List<string> Written()
        {
            var writes = f.Host.DataFaults.Writes;
            var names = writes.Skip(seen).Where(w => w.Path.StartsWith(package, StringComparison.Ordinal))
                .Select(w => Path.GetFileName(w.Path)).ToList();
            seen = writes.Count;
            return names;
        }

        f.Host.Pause(true);
        f.Host.Pause(false);
        Assert.Empty(Written());

        // Cell (0, 3) has index 30, the first one still open after 30 stitches, which is why the
        // history below must end in 30.
        f.Field.ColorPixel(0, 3, f.Field.CurrentPattern!.MetaData.GetPixelColor(0, 3), true);
        f.Host.Pause(true);
        f.Host.Pause(false);

        // The list is compared in order: texture, then progress record, then preview. The manifest
        // and the pattern's meta file are missing from it because a stitch doesn't change them.
        Assert.Equal([StichConstants.TextureProgress, StichConstants.ProgressMeta, ContentAppConstants.FilePreview], Written());
        Assert.Contains(",30]", File.ReadAllText(Path.Combine(package, StichConstants.ProgressMeta)), StringComparison.Ordinal);
        Assert.NotEqual(preview, File.ReadAllBytes(Path.Combine(package, ContentAppConstants.FilePreview)));
        // What the later pause wrote reads back as the field holds it.
        var record = File.ReadAllBytes(Path.Combine(package, StichConstants.ProgressMeta));
        var stored = PatternProgressMetaData.FromUtf8(record)!;
        Assert.Equal(f.Field.CurrentPattern.ProgressMetaData.PixelsColoredHistory, stored.PixelsColoredHistory);
        // Serialising the parsed record must give the same bytes, so reading and writing lose
        // nothing and keep the field order.
        Assert.Equal(record, stored.ToUtf8());
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(Path.Combine(package, ContentAppConstants.FilePreview))));
        Assert.Equal((512, 512), (shot.Width, shot.Height));
    }

    [Fact]
    public void ASaveWhoseSnapshotCameraSeesNothingSaysSoAndStillWritesTheProgress()
    {
        using var f = new ColoringFixture();
        f.Open(ColoringFixture.Halves(stitched: 30));
        // With an empty culling mask the camera draws no layer, so the snapshot has no picture.
        // The save must log this, skip the preview and carry on with the progress.
        f.Field.ScreenShootCamera!.Camera!.CullingMask = 0;

        f.Host.Pause(true);

        var package = f.Package("p1");
        Assert.False(File.Exists(Path.Combine(package, ContentAppConstants.FilePreview)));
        Assert.True(File.Exists(Path.Combine(package, StichConstants.ProgressMeta)));
        Assert.True(f.Host.Logs.Contains("ColoringScreen : SaveProgress : the snapshot camera gave no picture, preview.jpg of p1 is not written", LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APauseOrAQuitWritesTheSaveDocumentAtOnce(bool quit)
    {
        using var f = new ColoringFixture();
        // Starts a save service on the fixture's host whose storage keeps every written document
        // in a list, so the test can count the writes and read the last one.
        SaveTestKit.MemoryTemplate("Local");
        SaveTestKit.Configure("Storages/Local");
        var save = SaveTestKit.Start(f.Host);
        var storage = save.Storage(0);
        var record = new ProfileVO { Name = "before" };
        save.RegisterAndLoad("profile", record);
        f.Open(ColoringFixture.Halves(stitched: 30));
        // Lets a second pass before the baseline count, so writes that fall due in that time
        // aren't mistaken for the one made by the pause or quit.
        f.Host.StepSeconds(1f);
        // Changes the record in memory without asking for a save; the pause or quit alone has to
        // carry it into the document.
        record.Name = "changed";
        var writes = storage.Writes.Count;

        if (quit)
            f.Host.Quit();
        else
            f.Host.Pause(true);

        // No frame has run: the process may be gone before a delayed write would fire.
        Assert.Equal(writes + 1, storage.Writes.Count);
        Assert.Contains("changed", storage.Writes[^1], StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(f.Package("p1"), StichConstants.ProgressMeta)));
    }

    [Fact]
    public void ASecondCloseSavesNothingMore()
    {
        using var f = new ColoringFixture();
        var screen = f.Open(ColoringFixture.Halves(stitched: 30));
        f.Save.Saves.Clear();

        screen.Close();
        screen.Close();

        Assert.Single(f.Save.Saves);
        // The second Close still runs and logs its line, so it is the save that is guarded against
        // repetition, not the whole method.
        Assert.Equal(2, f.Host.Logs.Messages().Count(m => m == "ColoringScreen : Close"));
    }
}
