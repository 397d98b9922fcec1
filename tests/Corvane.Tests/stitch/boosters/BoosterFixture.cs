using System.Numerics;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Input;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Boosters;

/// <summary>A tap booster as the area boosters are: selected by its button, applied by a clean tap, then deselected.</summary>
internal sealed class TapBooster : BoosterType
{
    public readonly List<Vector2> Applied = [];

    public override void UseBoosterOnPlace(Vector2 screenPosition)
    {
        base.UseBoosterOnPlace(screenPosition);
        Applied.Add(screenPosition);
        PlayAnimation(IdleAnimationState);
        _boosterController!.State = States.None;
    }
}

/// <summary>
/// The touch field with a booster panel beside it: a controller holding two tap boosters (bomb and fill) and
/// the hint, each on a button with a "Use"/"Idle" animator, and the hint bubble.
/// </summary>
internal sealed class BoosterFixture
{
    public BoosterFixture(GameHost host, Pattern pattern)
    {
        ServiceLocator.Bind<ICurrencyManager>(Currency);
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        ServiceLocator.Bind<ILocalisationManager>(new FakeLocalisationManager());
        Touch = new TouchFieldFixture(host, pattern);

        var canvas = new SceneObject("BoosterCanvas");
        canvas.AddComponent<Canvas>();
        (Hint, Text) = HintBubble(canvas);

        var panel = new SceneObject("Boosters", canvas);
        Controller = panel.AddComponent<BoosterController>(c => c._hintView = Hint);
        Bomb = Button<TapBooster>(panel, "Bomb", States.Bomb);
        Fill = Button<TapBooster>(panel, "Fill", States.Fill);
        HintBooster = Button<HintBooster>(panel, "Hint", States.Hint);
        host.StepFrames(2);
    }

    public readonly FakeCurrencyManager Currency = new();
    public readonly AnalyticsRecorder Analytics = new();
    public TouchFieldFixture Touch { get; }
    public BoosterController Controller { get; }
    public HintView Hint { get; }
    public UniversalText Text { get; }
    public TapBooster Bomb { get; }
    public TapBooster Fill { get; }
    public HintBooster HintBooster { get; }

    public static string Animation(BoosterType booster) => booster.GetButtonAnimator()!.GetCurrentAnimatorStateInfo().Name;

    /// <summary>The hint bubble with its text, under a canvas.</summary>
    public static (HintView View, UniversalText Text) HintBubble(SceneObject canvas)
    {
        var bubble = new SceneObject("Hint", canvas);
        bubble.AddComponent<RectTransform>();
        var group = bubble.AddComponent<CanvasGroup>();
        var textObject = new SceneObject("Text", bubble);
        textObject.AddComponent<RectTransform>();
        var label = textObject.AddComponent<Text>();
        var text = textObject.AddComponent<UniversalText>(t => t._textUI = label);
        var view = bubble.AddComponent<HintView>(v =>
        {
            v._canvasGroup = group;
            v._hintText = text;
        });
        return (view, text);
    }

    /// <summary>A booster on a button with a "Use"/"Idle" animator, under the controller's panel.</summary>
    public static T Button<T>(SceneObject panel, string name, States state) where T : BoosterType, new()
    {
        var obj = new SceneObject(name, panel);
        obj.AddComponent<RectTransform>();
        obj.Transform.Position = new Vector3(name.Length * 100, 50, 0);
        var button = obj.AddComponent<Button>();
        var controller = new AnimatorController(name);
        controller.AddState(BoosterType.IdleAnimationState, 1f, loop: true);
        controller.AddState(BoosterType.UseAnimationState, 1f, loop: true);
        var animator = obj.AddComponent<Animator>(a => a.Controller = controller);
        return obj.AddComponent<T>(b =>
        {
            b._state = state;
            b._boosterButton = button;
            b._buttonAnimator = animator;
            b._hintView = panel.GetComponent<BoosterController>()!._hintView;
        });
    }
}
