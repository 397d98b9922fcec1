/*
 * Runs the first-start tutorial through its steps on a real stitch field and checks what each step
 * hands to its view, which action ends it, and what it does to currency, analytics and content
 * rewards. World binds the fakes, registers a view template that records its Show data, and starts
 * the service with one configured tutorial. The tests then play the player: they call the actions
 * found in the recorded data, stitch cells or put up a completion popup, and step the host so that
 * the tutorial can move on. One test walks the whole chain, the other skips from the middle.
 */
using System.Numerics;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;
using Corvane.Tests.Stitch.Input;
using Corvane.TutorialContent;
using Corvane.UI;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Tutorials;

public class FirstStartStepsTests
{
    /// <summary>
    /// The order matters: the number in a cv_show_tutorial event is the place in this list counted
    /// from 1, so SelectColor gives cv_show_tutorial_2.
    /// </summary>
    private static readonly string[] Tags = ["ZoomToPic", "SelectColor", "FillOneCell", "FillGroupCell", "SelectBooster", "UseBooster", "ShowPopup", "NextLevel"];

    /// <summary>A step view that keeps the data of each show.</summary>
    public sealed class DataView : TutorialContentViewObject
    {
        public List<(string Tag, object?[]? Data)> Shows { get; } = [];

        /// <summary>
        /// Runs the base show first so that the view behaves as usual, then appends the data. The
        /// array is kept by reference, so the actions in it can be called later by the tests.
        /// </summary>
        public override void Show(int stepId, string stepTeg, object?[]? data)
        {
            base.Show(stepId, stepTeg, data);
            Shows.Add((stepTeg, data));
        }
    }

    /// <summary>The one popup the test shows: the completion popup while <see cref="Current"/> holds it.</summary>
    private sealed class OnePopup : IPopupsManager
    {
        /// <summary>
        /// Set by a test and not cleared by the close methods here, so a closed popup still counts
        /// as the current one. The tutorial has to learn of the close from the popup itself.
        /// </summary>
        public Popup? Current { get; set; }

        public event Action? PopupOpenedEvent;

        public event Action? PopupsAllClosedEvent;

        public void CloseAllPopups() => PopupsAllClosedEvent?.Invoke();

        public void CloseCurrentPopup() => Current?.CloseForced();

        /// <summary>
        /// Ignores the type, since there is at most one popup to close.
        /// </summary>
        public void ClosePopup(POPUP type) => CloseCurrentPopup();

        public int GetOpenPopupsCount() => Current is null ? 0 : 1;

        public bool IsPopupShowing() => Current is not null;

        public bool IsPopupShowing(POPUP type) => Current is not null && Current.GetPopupUniqueID() == type;

        public bool IsPopupWasShowed(POPUP type) => false;

        public T? GetCurrentPopup<T>() where T : Popup => Current as T;

        public Popup? GetCurrentPopup() => Current;

        /// <summary>
        /// This and the other show methods open nothing and return null, so a popup appears just
        /// when a test calls CompletionPopup.
        /// </summary>
        public Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object? optionalParams = null) => Task.FromResult<Popup?>(null);

        public Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object?[]? optionalParams) => Task.FromResult<Popup?>(null);

        public Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object? optionalParams = null) where T : Popup => Task.FromResult<T?>(null);

        public Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object?[]? optionalParams) where T : Popup => Task.FromResult<T?>(null);

        public Popup? ShowPopup(POPUP type, PopupShow option, object? optionalParams = null) => null;

        public Popup? ShowPopup(POPUP type, PopupShow option, object?[]? optionalParams) => null;

        public T? ShowPopup<T>(POPUP type, PopupShow option, object? optionalParams = null) where T : Popup => null;

        public T? ShowPopup<T>(POPUP type, PopupShow option, object?[]? optionalParams) where T : Popup => null;

        public void Raise() => PopupOpenedEvent?.Invoke();
    }

    /// <summary>
    /// The first-start tutorial live on the game's field over an 8 × 8 pattern (colour 1 on cell (3, 2) and on the
    /// row (2..5, 5), colour 2 on (6, 6)), every step with a data-keeping view, and buttons named as its settings say.
    /// </summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// The order counts: the field and the bound services must exist before the tutorial
        /// service starts, because the steps work on them. The fakes are made by property
        /// initialisers, which C# runs before this body, so they can be bound here.
        /// </summary>
        public World()
        {
            Host = new GameHost();
            var pixels = new int[64];
            // A cell's index is x + y * 8, so (3, 2) is 19, the row (2..5, 5) is 42 to 45 and (6,
            // 6) is 54. The three areas hold the different values 1, 2 and 3, so stitching one
            // area finishes one colour and one step.
            pixels[3 + 2 * 8] = 1;
            for (var x = 2; x < 6; x++)
                pixels[x + 5 * 8] = 2;
            pixels[6 + 6 * 8] = 3;
            Pattern = Make(Meta(8, pixels, Red, Blue, Green, new Color32(200, 200, 30)));
            Field = new TouchFieldFixture(Host, Pattern);
            ServiceLocator.Bind<ICurrencyManager>(Currency);
            ServiceLocator.Bind<IAnalyticsManager>(Analytics);
            ServiceLocator.Bind<IPopupsManager>(Popups);
            // The steps below name their body asset "Data", which matches the last part of this
            // key. All eight steps therefore get a recording DataView.
            Addressables.Catalog.RegisterTemplate("Tutorials/Data", parent =>
            {
                var o = new SceneObject("View", parent);
                o.AddComponent<DataView>();
                return o;
            });
            // Content progress starts switched on, so the tests can see the tutorial turn it off
            // and back on.
            Resources.Register("ServiceConfigs/ContentProgressRewardService", new ContentProgressRewardServiceConfig { EnableContentProgress = true });
            Rewards = new SceneObject("ContentProgressRewardService").AddComponent<ContentProgressRewardService>();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            Colour = Button("Colour_1", canvas.SceneObject);
            Booster = Button("Bomb", canvas.SceneObject);
            var template = new SceneObject("TutorialOnFirstStart", Templates.Holder);
            template.AddComponent<TutorialOnFirstStart>(t =>
            {
                // AutoNext is set on each step, so finishing one leads to the next without a
                // further call from the test.
                t.Steps = [.. Tags.Select(tag => new TutorialStepData { StepTeg = tag, AutoNext = true, TutorialBodyAsset = "Data" })];
                // The names and cells match the buttons and pixels made above. OnSkipData mixes
                // six usable cell indexes with two bad entries: x is no number and 999 lies
                // outside the 64 cells. The blank before 42 must not spoil that entry.
                t._tutorialData = new TutorialOnFirstStart.TutorialData
                {
                    PatterntId = "tutorial",
                    ZoomPixel = new Vector2Int(3, 2),
                    Zoom = 3,
                    PalletTarget = "Colour_1",
                    LinePixel = new Vector2Int(2, 5),
                    BoosterTarget = "Bomb",
                    BoosterPixel = new Vector2Int(6, 6),
                    BoosterType = "Bomb",
                    MaskSizeBig = new Vector2(300, 100),
                    MaskSizeSmall = new Vector2(120, 120),
                    OnSkipData = "19, 42,43,x,44,45,999,54",
                    NextLevelTargets = ["Next0"],
                };
            });
            Service = ContentWorld.StartService(Host, template);
            Tutorial = (TutorialOnFirstStart)Service.Tutorials[0]!;
        }

        /// <summary>
        /// The object's name is what PalletTarget and BoosterTarget are matched against, and the
        /// listener writes the same name to Presses, so a press that reaches the wrong button shows
        /// up.
        /// </summary>
        private Button Button(string name, SceneObject parent)
        {
            var b = new SceneObject(name, parent).AddComponent<Button>();
            b.OnClick.AddListener(() => Presses.Add(name));
            return b;
        }

        public GameHost Host { get; }

        public Pattern Pattern { get; }

        public TouchFieldFixture Field { get; }

        public FakeCurrencyManager Currency { get; } = new();

        public FakeAnalyticsManager Analytics { get; } = new();

        public OnePopup Popups { get; } = new();

        public TutorialContentService Service { get; }

        public ContentProgressRewardService Rewards { get; }

        public TutorialOnFirstStart Tutorial { get; }

        public Button Colour { get; }

        public Button Booster { get; }

        public List<string> Presses { get; } = [];

        /// <summary>
        /// Searched again on each read and not cached, so it gives the view that is under the
        /// service at that moment. It is null when no step view exists, so step the host after a
        /// step change before reading it.
        /// </summary>
        public DataView View => Service.SceneObject.GetComponentInChildren<DataView>()!;

        /// <summary>
        /// Data of the latest show. What an index means depends on the step: index 0 is an action
        /// for ZoomToPic, a scene object for SelectColor and a cell for FillOneCell.
        /// </summary>
        public object?[] Data => View.Shows[^1].Data!;

        public string Step => Tutorial.CurrentStepTag;

        /// <summary>
        /// Keeps the events that start with cv_, in the order they were sent. The entries carry
        /// parameters after a blank, which the tests cut off by splitting.
        /// </summary>
        public List<string> StepEvents => Analytics.Events.Where(e => e.StartsWith("cv_", StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Starts the tutorial at the given step instead of the first one, then runs two frames so
        /// that the view is there to read.
        /// </summary>
        public void Show(string tag)
        {
            Service.ShowTutorial(Tutorial.TutorialId, tag);
            Host.StepFrames(2);
        }

        /// <summary>Stitches the cells of one colour and reports the colour complete, as the palette does.</summary>
        public void Stitch(params (int X, int Y)[] cells)
        {
            foreach (var (x, y) in cells)
                Field.Game.ColorPixels([new PixelColorCommand(x, y, Pattern.MetaData.GetPixelColor(x, y))], true);
            // The completed colour is taken from the first cell, so a call needs at least one cell
            // and all its cells must share a colour.
            Field.Game.OnCompleteColor(Pattern.MetaData.GetPixelColorIndex(cells[0].X, cells[0].Y));
        }

        /// <summary>
        /// Raises no PopupOpenedEvent; the popup is just made current with the completion ID. The
        /// tests step three frames afterwards and expect the tutorial to have noticed it.
        /// </summary>
        public Popup CompletionPopup()
        {
            var popup = new SceneObject("PopupContentComplete").AddComponent<PopupFillProgress>();
            popup.SetID(POPUP.PopupContentComplete);
            Popups.Current = popup;
            return popup;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void EachStepHandsItsTargetToTheViewAndItsActionLeadsToTheNext()
    {
        using var w = new World();
        Assert.True(w.Rewards.EnableContentProgress);
        // No step is named here, so the tutorial starts with the first one. The two frames after
        // each action give the next step time to load its view before Data is read.
        w.Service.ShowTutorial(w.Tutorial.TutorialId);
        w.Host.StepFrames(2);

        Assert.Equal("ZoomToPic", w.Step);
        // Content progress goes off with the first step and must stay off until the completion
        // popup is closed at the end.
        Assert.False(w.Rewards.EnableContentProgress);
        Assert.Equal(new Vector2Int(3, 2), w.Data[1]);
        Assert.Equal(3f, w.Data[2]);
        ((Action)w.Data[0]!)();
        ((Action)w.Data[3]!)();
        w.Host.StepFrames(2);

        Assert.Equal("SelectColor", w.Step);
        Assert.Same(w.Colour.SceneObject, w.Data[0]);
        // The action is called with null in place of the view, so what it does must not depend on
        // that argument. It has to click the real palette button, as Presses shows.
        var press = (Action<TutorialOnFirstStartView>)w.Data[1]!;
        press(null!);
        w.Host.StepFrames(2);
        Assert.Equal(["Colour_1"], w.Presses);
        Assert.Equal("FillOneCell", w.Step);
        Assert.Equal(new Vector2Int(3, 2), w.Data[0]);

        // Stitching the colour's last cell completes the step; the group step hands the row's end, start and the hole size.
        w.Stitch((3, 2));
        w.Host.StepFrames(2);
        Assert.Equal("FillGroupCell", w.Step);
        // The settings give just the line's start, (2, 5). The end (5, 5) is worked out from the
        // pattern, whose equal cells in that row run from x = 2 to x = 5.
        Assert.Equal([new Vector2Int(5, 5), new Vector2Int(2, 5), new Vector2(300, 100)], w.Data);
        w.Stitch((2, 5), (3, 5), (4, 5), (5, 5));
        w.Host.StepFrames(2);

        Assert.Equal("SelectBooster", w.Step);
        Assert.Same(w.Booster.SceneObject, w.Data[0]);
        // Choosing a booster uses the small mask size, while the two field steps around it use the
        // big one.
        Assert.Equal(new Vector2(120, 120), w.Data[2]);
        ((Action<TutorialOnFirstStartView>)w.Data[1]!)(null!);
        w.Host.StepFrames(2);
        Assert.Equal(["Colour_1", "Bomb"], w.Presses);

        Assert.Equal("UseBooster", w.Step);
        Assert.Equal([new Vector2Int(6, 6), new Vector2(300, 100)], w.Data);
        w.Stitch((6, 6));
        w.Host.StepFrames(2);
        Assert.Equal("ShowPopup", w.Step);
        // By the end of UseBooster the currency manager has seen exactly one call, the gift of one
        // Bomb.
        Assert.Equal(["Add Bomb 1 Tutorial Bomb Progress"], w.Currency.Calls);

        // ShowPopup has no action in its data to call; it ends when the completion popup is found
        // as the current one.
        var popup = w.CompletionPopup();
        w.Host.StepFrames(3);
        Assert.Equal("NextLevel", w.Step);
        Assert.Equal(["Next0"], (string[])w.Data[0]!);
        ((Action)w.Data[1]!)();
        // Calling the step's own action is not enough to turn content progress on again. It takes
        // the close of the popup and one more host step.
        Assert.False(w.Rewards.EnableContentProgress);
        popup.CloseForced();
        w.Host.Step();
        Assert.True(w.Rewards.EnableContentProgress);

        // cv_tutorial_completed comes between 7 and 8, so it is sent when NextLevel is reached and
        // not when that step ends.
        Assert.Equal(["cv_show_tutorial_1", "cv_show_tutorial_2", "cv_show_tutorial_3", "cv_show_tutorial_4", "cv_show_tutorial_5",
            "cv_show_tutorial_6", "cv_show_tutorial_7", "cv_tutorial_completed", "cv_show_tutorial_8"], w.StepEvents.Select(e => e.Split(' ')[0]));
        Assert.True(w.Service.IsTutorialComplete(w.Tutorial.TutorialId));
    }

    [Fact]
    public void TheSkipStitchesThePreparedCellsAndSendsNoLaterStepEvents()
    {
        using var w = new World();
        // Starting at the second step leaves event 1 out, which keeps the expected event list
        // short.
        w.Show("SelectColor");
        ((Action<TutorialOnFirstStartView>)w.Data[1]!)(null!);
        w.Host.StepFrames(2);
        Assert.Equal("FillOneCell", w.Step);

        // The skip comes while FillOneCell is open and no cell is stitched yet, so the coloured
        // cells checked below come from OnSkipData alone.
        w.Service.SkipTutorial(w.Tutorial.TutorialId, false);
        w.Host.StepFrames(2);

        Assert.True(w.Tutorial.SkipPressed);
        Assert.Equal("ShowPopup", w.Step);
        // The six usable entries are stitched although bad ones stand between them. The history is
        // sorted first, so the order of stitching is not part of the check.
        Assert.Equal([19, 42, 43, 44, 45, 54], w.Pattern.ProgressMetaData.PixelsColoredHistory.Order());
        // One error for x and one for 999: a bad entry is logged and passed over, and does not
        // stop the rest.
        Assert.Equal(2, w.Host.Logs.Messages(LogLevel.Error).Count(m => m.StartsWith("TutorialOnFirstStart: skip cell", StringComparison.Ordinal)));
        var popup = w.CompletionPopup();
        w.Host.StepFrames(3);
        Assert.Equal("NextLevel", w.Step);
        // After a skip the last step gets no callback, so its view has nothing to report. The
        // close of the popup alone completes the tutorial.
        Assert.Null(w.Data[1]);
        popup.CloseForced();
        w.Host.Step();

        // FillOneCell was on screen but left no event 3, which shows that a step's event is sent
        // when the step ends normally. Steps ended by the skip send none, and
        // cv_tutorial_completed is missing too.
        Assert.Equal(["cv_show_tutorial_2"], w.StepEvents.Select(e => e.Split(' ')[0]));
        Assert.True(w.Service.IsTutorialComplete(w.Tutorial.TutorialId));
    }
}
