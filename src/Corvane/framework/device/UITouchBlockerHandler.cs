/*
 * Counts the touch locks held by callers and switches the overlay and spinner as the counts leave
 * or return to zero. LockTouch and UnlockTouch are meant to be called in pairs; the spinner
 * versions keep a second count and also go through the plain ones. OnCreated brings a new
 * handler's objects into line with locks taken earlier. The bind methods attach to the live
 * handler, so, unlike the counts, they need one to exist.
 */
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// A global counted touch lock: while any lock is held the overlay swallows touches; a second count drives the
/// busy spinner. Counts are class-wide, so code anywhere can lock before the handler exists.
/// </summary>
public class UITouchBlockerHandler : SceneComponent
{
    public static int ActiveLockCount { get; private set; }

    public static int LockWithSpinnerCount { get; private set; }

    public static UITouchBlockerHandler? Instance { get; private set; }

    static UITouchBlockerHandler() => GameHost.RegisterStaticReset(() =>
    {
        ActiveLockCount = 0;
        LockWithSpinnerCount = 0;
        Instance = null;
    });

    public SceneObject? _touchLockOverlay;
    public SceneObject? _lockerSpinner;
    private Action? _touchLockEvent;
    private Action? _touchUnlockEvent;

    public static bool TouchLocked => ActiveLockCount > 0;

    protected override void OnCreated()
    {
        Instance = this;
        // Locks taken before this point had no overlay to show, so the state is applied here; the
        // lock event is not raised for them.
        _touchLockOverlay?.SetActive(ActiveLockCount > 0);
        _lockerSpinner?.SetActive(LockWithSpinnerCount > 0);
    }

    public static void LockTouch(string? place)
    {
        ActiveLockCount++;
        Log.Info(place is null
            ? "UITouchBlocker: Touch Lock! count: " + ActiveLockCount
            : string.Format("UITouchBlocker: Touch Lock! place: {0} count: {1}", place, ActiveLockCount));
        // Only the step from 0 to 1 shows the overlay and raises the event; nested locks just
        // count.
        if (ActiveLockCount != 1)
            return;
        Log.Info("UITouchBlocker: Touch Locked!");
        if (Alive is { } handler)
        {
            handler._touchLockOverlay?.SetActive(true);
            handler._touchLockEvent?.Invoke();
        }
    }

    public static void UnlockTouch(string? place)
    {
        ActiveLockCount--;
        Log.Info(place is null
            ? "UITouchBlocker: Touch UnLock! count: " + ActiveLockCount
            : string.Format("UITouchBlocker: Touch UnLock! place: {0} count: {1}", place, ActiveLockCount));
        // An unlock with no lock held goes from 0 to -1, is set back to 0 and then continues as a
        // full unlock, event included.
        if (ActiveLockCount < 0)
        {
            Log.Warning("UITouchBlocker: Touch lock count bellow zero : " + ActiveLockCount);
            ActiveLockCount = 0;
        }
        if (ActiveLockCount != 0)
            return;
        Log.Info("UITouchBlocker: Touch UnLocked!");
        LockWithSpinnerCount = 0;
        if (Alive is { } handler)
        {
            handler._touchLockOverlay?.SetActive(false);
            // The spinner count was just reset, so the spinner goes too; it must not spin over a usable screen.
            handler._lockerSpinner?.SetActive(false);
            handler._touchUnlockEvent?.Invoke();
        }
    }

    public static void LockTouchBySpinner(string? place)
    {
        // Takes a spinner count and a touch lock, so it is paired with UnlockTouchBySpinner, which
        // gives back both.
        LockWithSpinnerCount++;
        if (LockWithSpinnerCount == 1 && Alive?._lockerSpinner is { } spinner)
            spinner.SetActive(true);
        LockTouch(place);
    }

    public static void UnlockTouchBySpinner(string? place)
    {
        // Lowered before UnlockTouch, which may reset this count to 0; lowering it afterwards
        // would leave -1, and the next spinner lock would reach 0 and show nothing.
        LockWithSpinnerCount--;
        UnlockTouch(place);
        // Covers the case where plain locks remain: with one plain and one spinner lock held,
        // UnlockTouch returns early at a count of 1, and the spinner is hidden here while the
        // overlay stays.
        if (LockWithSpinnerCount == 0 && Alive?._lockerSpinner is { } spinner)
            spinner.SetActive(false);
    }

    /// <summary>
    /// Binding while touches are already locked does not call the handler; it runs at the next step
    /// from 0 to 1.
    /// </summary>
    public static void BindOnTouchLockEvent(Action handler)
    {
        if (Alive is { } h)
            h._touchLockEvent += handler;
        else
            Log.Error("TouchBlocker not setup");
    }

    public static void UnbindOnTouchLockEvent(Action handler)
    {
        if (Alive is { } h)
            h._touchLockEvent -= handler;
        else
            Log.Error("TouchBlocker not setup");
    }

    public static void BindOnTouchUnlockEvent(Action handler)
    {
        if (Alive is { } h)
            h._touchUnlockEvent += handler;
        else
            Log.Error("TouchBlocker not setup");
    }

    public static void UnbindOnTouchUnlockEvent(Action handler)
    {
        if (Alive is { } h)
            h._touchUnlockEvent -= handler;
        else
            Log.Error("TouchBlocker not setup");
    }

    /// <summary>
    /// A destroyed handler counts as none, so locking and unlocking go on counting without touching
    /// its objects.
    /// </summary>
    private static UITouchBlockerHandler? Alive => EngineObject.IsAlive(Instance) ? Instance : null;
}
