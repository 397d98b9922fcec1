/*
 * Tells tablets from phones, switches the engine's four autorotate flags and raises an event when
 * the screen size changes. OnFirstFrame publishes the instance, starts the polling routine and
 * applies the configured blocks. Static members reach that instance through Alive; without a live
 * one, subscribing or switching auto-rotation only logs. SetupRotation saves the flags that
 * SetAutoRotation later restores.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>Device class and orientation answers, rotation locking by device class, and a polled screen-size event.</summary>
public class ScreenUtility : SceneComponent
{
    public const double TABLET_DIAGONAL = 7.0;

    public bool BlockPortraitRotatePhone;
    public bool BlockLandscapeRotatePhone;
    public bool BlockPortraitRotateTablet;
    public bool BlockLandscapeRotateTablet;

    /// <summary>Debug: inside the authoring environment, count as a tablet.</summary>
    public bool EditorAlwaysTablet;

    public static ScreenUtility? Instance { get; private set; }

    static ScreenUtility() => GameHost.RegisterStaticReset(() => Instance = null);

    /// <summary>
    /// Belongs to the instance, so subscriptions do not carry over to another ScreenUtility.
    /// </summary>
    private Action? _screenSizeChangedEvent;
    private (float Width, float Height) resolution;
    private readonly bool running = true;
    /// <summary>
    /// Starts as true, so setting true first changes nothing, while setting false first turns the
    /// flags off.
    /// </summary>
    private bool screenAutoRotation = true;
    private bool autorotateToPortrait;
    private bool autorotateToPortraitUpsideDown;
    private bool autorotateToLandscapeLeft;
    private bool autorotateToLandscapeRight;

    private static ScreenState Screen => GameHost.RequireCurrent().Screen;

    public static bool IsTablet()
    {
        var w = (double)Screen.Width;
        var h = (double)Screen.Height;
        if (Platform.IsEditor)
        {
            if (Alive is { EditorAlwaysTablet: true })
                return true;
            // Judged by shape instead of size: 1024 x 768 gives 1.33 and is a tablet, 1920 x 1080
            // gives 1.78 and is a phone.
            return Math.Max(w, h) / Math.Min(w, h) < 1.4;
        }
        // Pixels over dots per inch give inches: 1600 x 2560 at 320 is 5 x 8 with a diagonal of
        // about 9.4, a tablet; 1080 x 1920 at 480 is 2.25 x 4 with about 4.6, a phone.
        double dpi = Screen.Dpi;
        // A dpi of 0 makes the diagonal infinite: such a device counts as a tablet.
        return Math.Sqrt(Math.Pow(w / dpi, 2) + Math.Pow(h / dpi, 2)) > TABLET_DIAGONAL;
    }

    /// <summary>
    /// A square screen is not horizontal, so SetAutoRotation handles it as portrait.
    /// </summary>
    public static bool IsHorizontal() => Screen.Width > Screen.Height;

    public static bool AllowScreenAutoRotation
    {
        get
        {
            if (Alive is { } i)
                return i.screenAutoRotation;
            Log.Info("ScreenUtility Instance not installed");
            return false;
        }
        set
        {
            if (Alive is { } i)
                i.SetAutoRotation(value);
            else
                Log.Info("ScreenUtility Instance not installed");
        }
    }

    public static void SubscribeToScreenChangeEvent(Action delegateAction)
    {
        if (Alive is { } i)
            i._screenSizeChangedEvent += delegateAction;
        else
            Log.Error("ScreenUtility : Can't subscribe to screenSizeChangedEvent because no instance of ScreenUtility in Loader");
    }

    public static void UnsubscribeToScreenChangeEvent(Action delegateAction)
    {
        // Silent without an instance, so a subscriber may call this after the utility is gone.
        if (Alive is { } i)
            i._screenSizeChangedEvent -= delegateAction;
    }

    protected override void OnFirstFrame()
    {
        // Set before SetupRotation, because IsTablet reads EditorAlwaysTablet through the
        // instance.
        Instance = this;
        StartRoutine(PollScreenSize());
        SetupRotation();
    }

    // One wait, yielded again at every poll: an idle frame makes nothing.
    private static readonly YieldInstruction PollInterval = Wait.Seconds(0.05f);

    private IEnumerator PollScreenSize()
    {
        // The starting size is only recorded; subscribers hear of later changes.
        resolution = (Screen.Width, Screen.Height);
        while (running)
        {
            if (Screen.Width != resolution.Width || Screen.Height != resolution.Height)
            {
                // Stored before the wait, so a further change during it still differs from the
                // stored size and is caught by the next poll.
                resolution = (Screen.Width, Screen.Height);
                yield return Wait.EndOfFrame;
                _screenSizeChangedEvent?.Invoke();
            }
            yield return PollInterval;
        }
    }

    /// <summary>
    /// Only turns flags off: a direction the engine already had disabled stays disabled.
    /// </summary>
    private void SetupRotation()
    {
        var tablet = IsTablet();
        if ((BlockPortraitRotatePhone && !tablet) || (BlockPortraitRotateTablet && tablet))
        {
            Screen.AutorotateToPortrait = false;
            Screen.AutorotateToPortraitUpsideDown = false;
        }
        if ((BlockLandscapeRotatePhone && !tablet) || (BlockLandscapeRotateTablet && tablet))
        {
            Screen.AutorotateToLandscapeLeft = false;
            Screen.AutorotateToLandscapeRight = false;
        }
        // Saved after the blocks are applied, so restoring these values cannot reopen a blocked
        // direction.
        autorotateToPortrait = Screen.AutorotateToPortrait;
        autorotateToPortraitUpsideDown = Screen.AutorotateToPortraitUpsideDown;
        autorotateToLandscapeLeft = Screen.AutorotateToLandscapeLeft;
        autorotateToLandscapeRight = Screen.AutorotateToLandscapeRight;
    }

    private void SetAutoRotation(bool value)
    {
        // Repeated values stop here, so the flags are worked out from the orientation at the
        // moment the setting changes.
        if (value == screenAutoRotation)
            return;
        screenAutoRotation = value;
        if (value)
        {
            Screen.AutorotateToPortrait = autorotateToPortrait;
            Screen.AutorotateToPortraitUpsideDown = autorotateToPortraitUpsideDown;
            Screen.AutorotateToLandscapeLeft = autorotateToLandscapeLeft;
            Screen.AutorotateToLandscapeRight = autorotateToLandscapeRight;
            return;
        }
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        var tablet = IsTablet();
        // A screen now in a blocked orientation gets the other pair of directions, so it can still
        // leave it. For a phone at 1920 x 1080 with BlockLandscapeRotatePhone set, both portrait
        // flags go on and both landscape flags stay off. If the current orientation is not
        // blocked, all four stay off.
        if (IsHorizontal() && (tablet ? BlockLandscapeRotateTablet : BlockLandscapeRotatePhone))
        {
            Screen.AutorotateToPortrait = true;
            Screen.AutorotateToPortraitUpsideDown = true;
        }
        else if (!IsHorizontal() && (tablet ? BlockPortraitRotateTablet : BlockPortraitRotatePhone))
        {
            Screen.AutorotateToLandscapeLeft = true;
            Screen.AutorotateToLandscapeRight = true;
        }
    }

    private static ScreenUtility? Alive => EngineObject.IsAlive(Instance) ? Instance : null;
}
