/*
 * Attaches UI services to scene objects handed in by the caller and registers the UI templates in
 * the asset catalog. Popups has the most structure: it puts the manager on the given object and,
 * on a child object, a dimming overlay whose animator switches between two states by a bool
 * parameter. The methods share no state and do not call each other.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>Loader children of the UI framework: the screen service, the popups manager with its overlay, the texts.</summary>
internal static class UiChildren
{
    public static void Screens(SceneObject obj) => obj.AddComponent<ScreenService>();

    public static void Localisation(SceneObject obj) => obj.AddComponent<LocalisationManagerAdapter>();

    /// <summary>The manager, and the dimming overlay under it: above the screens, below the popups the manager makes.</summary>
    public static void Popups(SceneObject obj)
    {
        obj.AddComponent<PopupsManager>();
        var overlay = new SceneObject("PopupOverlay", obj);
        overlay.AddComponent<Canvas>(c => c.SortingOrder = UiKit.OverlaySortingOrder);
        UiKit.Stretch(overlay);
        overlay.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        overlay.AddComponent<CanvasGroup>(g =>
        {
            // Starts invisible and lets touches through, so the overlay covers nothing before it
            // is switched on.
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        });
        var controller = new AnimatorController("Overlay");
        controller.AddParameter(PopupOverlay.ANIM_PARAM_ENABLED, AnimatorParameterType.Bool);
        // Both states have zero length and follow the bool: true leads from Off to On, false leads
        // back.
        var off = controller.AddState("Off", 0f).AddBehaviour(new OverlayLook(on: false));
        off.AddTransition("On").When(PopupOverlay.ANIM_PARAM_ENABLED);
        var on = controller.AddState("On", 0f).AddBehaviour(new OverlayLook(on: true));
        on.AddTransition("Off").When(PopupOverlay.ANIM_PARAM_ENABLED, AnimatorConditionMode.IfNot);
        overlay.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            // Unscaled time lets the overlay switch while game time is stopped.
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
        var finder = overlay.AddComponent<CanvasCameraFinder>();
        overlay.AddComponent<PopupOverlay>(p => p._canvasCameraFinder = finder);
    }

    /// <summary>Every screen and popup template, at its address.</summary>
    public static void RegisterTemplates()
    {
        ScreenTemplates.Register(Engine.Assets.Addressables.Catalog);
        PopupTemplates.Register(Engine.Assets.Addressables.Catalog);
        ServicePopupTemplates.Register(Engine.Assets.Addressables.Catalog);
        SettingsTemplates.Register(Engine.Assets.Addressables.Catalog);
    }
}
