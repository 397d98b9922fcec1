using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Audio;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Input;
using Corvane.Tests.Stitch.Palette;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Boosters;

/// <summary>Records the sound effects asked for.</summary>
internal sealed class RecordingSounds : ISoundService
{
    /// <summary>
    /// Holds ids in the order of the calls, whichever of the play methods was used, so a test can
    /// compare the whole list.
    /// </summary>
    public List<string> Played { get; } = [];
#pragma warning disable CS0067 // nothing under test listens
    public event Action? OnSoundsPreloadComplete;
#pragma warning restore CS0067
    public bool AllSoundsPreloadComplete => true;
    public string SaveId => "sound_manager";
    public bool IsSoundToogle => true;
    public bool IsLoaded => true;

    public void Load() { }
    public void UnloadLoadedSounds() { }
    public void PreloadSounds() { }

    /// <summary>
    /// Notes the id and returns null, as there is no audio source to hand out.
    /// </summary>
    public AudioSource? Play(string id)
    {
        Played.Add(id);
        return null;
    }

    /// <summary>
    /// The loop flag and the delay are dropped, so a delayed sound is recorded at the moment it is
    /// asked for and not when it would be heard.
    /// </summary>
    public AudioSource? Play(string id, bool loop, float playDelay) => Play(id);
    public void PlayOneShot(string id) => Played.Add(id);
    public void Stop(string id) { }
    public void SetSoundToogle(bool enable) { }
    public void MuteSound(string id, bool mute) { }
    /// <summary>
    /// The id comes back without a number, which keeps the recorded names predictable whatever
    /// range is passed.
    /// </summary>
    public string GetSoundIdWithRandomCount(string constId, int min, int max) => constId;
    public string GetSoundIdWithSequentialCount(string constId, int min, int max, bool reset) => constId;
    public void TriggerSnapshot(string triggerEvent) { }
    public void RevertTriggerSnapshot(string revertTriggerEvent) { }
}

/// <summary>A content-tutorial service that only answers whether every tutorial is complete.</summary>
internal sealed class TutorialsState : Corvane.TutorialContent.ITutorialContentService
{
    /// <summary>
    /// The one switch behind every answer here: each query about a tutorial or step returns it
    /// whatever id is given, and IsTutorialOn is its opposite. It can be changed in the middle of a
    /// test, since nothing is cached.
    /// </summary>
    public bool AllComplete { get; set; }
    public bool IsTutorialOn => !AllComplete;
    public bool IsLoaded => true;
    public void Load() { }
    public bool IsTutorialComplete(string tutorialId) => AllComplete;
    public bool IsTutorialComplete(string tutorialId, string tutorialStep) => AllComplete;
    public void CompleteTutorial(string tutorialId) { }
    public void CompleteTutorial(string tutorialId, string tutorialStep) { }
    public void CompleteLoopTutorial(string tutorialId) { }
    public void SkipTutorial(string tutorialId, bool skipAll) { }
    public void ShowTutorial(string tutorialId) { }
    public void ShowTutorial(string tutorialId, string tutorialStep) { }
    public bool IsAllTutorialComplete() => AllComplete;
    /// <summary>
    /// An already completed task holding null: the caller gets no view and has nothing to wait for.
    /// </summary>
    public Task<Corvane.TutorialContent.ITutorialContentViewObject?> LoadTutorialViewAsync(string viewId) => Task.FromResult<Corvane.TutorialContent.ITutorialContentViewObject?>(null);
    public void ClearTutorialsSave() { }
    public void ClearTutorialSave(string tutorialId, string stepId) { }
}

/// <summary>
/// The touch field with the needle and a bomb on animated buttons, the screen's top and bottom panels with
/// their animators, the help and timer panels, the countdown, the start button and a running bubble cycle.
/// </summary>
internal sealed class NeedleFixture
{
    /// <summary>
    /// The step length for the host, in seconds. Waits in the tests add one of these to get surely
    /// past a limit.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The order matters: services are bound before the field and the boosters exist, so a
    /// component that looks one up while being added or on its first frame finds it.
    /// </summary>
    public NeedleFixture(GameHost host, Pattern pattern, bool buttonAnimator = true)
    {
        Host = host;
        ServiceLocator.Bind<ICurrencyManager>(Currency);
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        ServiceLocator.Bind<ILocalisationManager>(new FakeLocalisationManager());
        ServiceLocator.Bind<IVibrationService>(Haptics);
        ServiceLocator.Bind<ISoundService>(Sounds);
        ServiceLocator.Bind<Corvane.TutorialContent.ITutorialContentService>(Tutorials);
        // A real component on an object of its own, outside the canvas, so closing the colouring
        // screen does not deactivate it.
        Rewards = new SceneObject("StageRewards").AddComponent<ContentProgressRewardService>();
        ServiceLocator.Bind(Rewards);
        // Three of each is enough for the longest test, which spends two needles.
        Currency.Balances[CURRENCY.Needle] = 3;
        Currency.Balances[CURRENCY.Bomb] = 3;
        Touch = new TouchFieldFixture(host, pattern);

        var canvas = new SceneObject("BoosterCanvas");
        canvas.AddComponent<Canvas>();
        (Hint, _) = BoosterFixture.HintBubble(canvas);
        Bubbles = new SceneObject("Bubbles", canvas).AddComponent<RewardAdButtonController>();
        TopPanel = PanelAnimator(canvas, "TopPanel", NeedleBooster.HideTopPanel, NeedleBooster.ShowTopPanel);
        DownPanel = PanelAnimator(canvas, "DownPanel", NeedleBooster.HideDownPanel, NeedleBooster.ShowDownPanel);
        PanelUI = Hidden(canvas, "NeedlePanelUI");
        Help = Hidden(PanelUI, "NeedleHelp");
        HelpFrame = Hidden(PanelUI, "NeedleHelpFrame");
        // The button object is left active but sits under the hidden panel, so it appears with the
        // panel and needs no switching of its own.
        var startObject = new SceneObject("StartNeedle", PanelUI);
        startObject.AddComponent<RectTransform>();
        StartButton = startObject.AddComponent<Button>();
        PanelPattern = Hidden(canvas, "NeedlePanelPattern");
        Timer = Hidden(canvas, "NeedleTimer");
        var label = Timer.AddComponent<Text>();
        TimerText = Timer.AddComponent<UniversalText>(t => t._textUI = label);
        Lightning = Hidden(canvas, "Lightning");
        var excellentController = new AnimatorController("Excellent");
        // The plain state gives the animator somewhere else to be, so a test can tell that the
        // Excellent animation was not played.
        excellentController.AddState("Empty", 1f, loop: true);
        excellentController.AddState(NeedleBooster.ExcellentAnimationState, 1f, loop: true);
        Excellent = new SceneObject("Excellent", canvas).AddComponent<Animator>(a => a.Controller = excellentController);

        // Parented to the canvas, which is how a test reaches the whole screen through the
        // controller's parent.
        var panel = new SceneObject("Boosters", canvas);
        Controller = panel.AddComponent<BoosterController>(c => c._hintView = Hint);
        Bomb = BoosterFixture.Button<BombBooster>(panel, "Bomb", States.Bomb);
        Needle = BoosterFixture.Button<NeedleBooster>(panel, "Needle", States.Needle);
        // Only the needle loses its button animator; the bomb keeps its own.
        if (!buttonAnimator)
            Needle._buttonAnimator = null;
        // These references are set after the component was added but before the host runs a frame,
        // so its first frame already sees all of them.
        Needle._needleTimerPrefab = Timer;
        Needle._needleHelp = Help;
        Needle._needleHelpFrame = HelpFrame;
        Needle._needleExcellentAnimator = Excellent;
        Needle._boosterStartNeedleButton = StartButton;
        Needle._needleEffectLightningPrefab = Lightning;
        Needle._topPanelAnimator = TopPanel;
        Needle._downPanelAnimator = DownPanel;
        Needle._rewardAdButtonController = Bubbles;
        Needle._panelUI = PanelUI;
        Needle._panelPattern = PanelPattern;
        host.StepFrames(2);
        // The bubbles must be running before a run begins, or a test could not see the needle
        // pause them and set them going again.
        Bubbles.PlayCycle();
    }

    public GameHost Host { get; }
    /// <summary>
    /// The recorders are made by field initialisers, which run before the constructor body, so they
    /// already exist when it binds them.
    /// </summary>
    public readonly FakeCurrencyManager Currency = new();
    public readonly AnalyticsRecorder Analytics = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly RecordingSounds Sounds = new();
    /// <summary>
    /// Complete by default, so that the camera is released after a run unless a test asks
    /// otherwise.
    /// </summary>
    public readonly TutorialsState Tutorials = new() { AllComplete = true };
    public TouchFieldFixture Touch { get; }
    public ContentProgressRewardService Rewards { get; }
    public HintView Hint { get; }
    public RewardAdButtonController Bubbles { get; }
    public Animator TopPanel { get; }
    public Animator DownPanel { get; }
    public SceneObject PanelUI { get; }
    public SceneObject Help { get; }
    public SceneObject HelpFrame { get; }
    public Button StartButton { get; }
    public SceneObject PanelPattern { get; }
    public SceneObject Timer { get; }
    public UniversalText TimerText { get; }
    public SceneObject Lightning { get; }
    public Animator Excellent { get; }
    public BoosterController Controller { get; }
    public BombBooster Bomb { get; }
    public NeedleBooster Needle { get; }

    public Pattern Pattern => Touch.Game.CurrentPattern!;

    public static string State(Animator animator) => animator.GetCurrentAnimatorStateInfo().Name;

    /// <summary>Presses the needle and waits for its help panel.</summary>
    public void PressAndWaitForHelp()
    {
        Needle.UseBooster();
        // The extra frame carries the host past the preparing wait even if the summed steps fall
        // slightly short of it.
        Host.StepSeconds(NeedleBooster.PrepareSeconds + Frame, Frame);
        // Checked here so that a run which never got to its help fails at this point and not in
        // some later, less clear assertion.
        Assert.True(PanelUI.ActiveSelf);
    }

    /// <summary>Presses the help panel's start button (its click, as the button hands it on).</summary>
    public void Start()
    {
        // The click is invoked directly and works even when the panel is hidden, which lets a test
        // press the button after a cancel. The frame that follows lets the run react before
        // anything is read.
        StartButton.OnClick.Invoke();
        Host.Step(Frame);
    }

    /// <summary>
    /// The object is switched off last, so its own flag is false until the booster turns it on.
    /// ActiveSelf reads only that flag, not the state of its parents.
    /// </summary>
    private static SceneObject Hidden(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Both states loop, so the panel stays in the one last played and its name can be read at any
    /// later time.
    /// </summary>
    private static Animator PanelAnimator(SceneObject parent, string name, string hide, string show)
    {
        var controller = new AnimatorController(name);
        controller.AddState(show, 0.3f, loop: true);
        controller.AddState(hide, 0.3f, loop: true);
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Animator>(a => a.Controller = controller);
    }
}
