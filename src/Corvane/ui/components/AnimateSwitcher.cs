/*
 * Turns popup events into animator bools. The popup manager is resolved on creation, before the
 * first frame subscribes to it; without a manager nothing is subscribed. Each event picks one
 * TriggerData, and Set writes its name and value to the animator.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane.UI;

/// <summary>Sets bool parameters of an animator when a popup opens and when all popups have closed.</summary>
public class AnimateSwitcher : SceneComponent
{
    [InjectService]
    protected IPopupsManager? _popupsManager;
    public Animator? animator;
    public TriggerData onPopupShowTrigger = new();
    public SwitcherData exceptPopups = new();
    public TriggerData onAllPopupsClosedTrigger = new();

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        if (animator == null)
            animator = GetComponent<Animator>();
    }

    protected override void OnFirstFrame()
    {
        if (_popupsManager is null)
            return;
        _popupsManager.PopupOpenedEvent += OnPopupOpened;
        _popupsManager.PopupsAllClosedEvent += OnAllPopupsClosed;
    }

    protected override void OnDestroyed()
    {
        if (_popupsManager is null)
            return;
        _popupsManager.PopupOpenedEvent -= OnPopupOpened;
        // Without unsubscribing, the manager would keep a reference to this component and go on
        // calling it after its destruction.
        _popupsManager.PopupsAllClosedEvent -= OnAllPopupsClosed;
    }

    private void OnPopupOpened()
    {
        var popup = _popupsManager?.GetCurrentPopup();
        // A current popup whose id is listed in exceptPopups uses that entry's trigger; an
        // unlisted one, or no current popup, falls back to onPopupShowTrigger.
        var trigger = popup != null && exceptPopups.Popups.Contains(popup!.GetPopupUniqueID()) ? exceptPopups.Trigger : onPopupShowTrigger;
        Set(trigger);
    }

    private void OnAllPopupsClosed() => Set(onAllPopupsClosedTrigger);

    private void Set(TriggerData trigger)
    {
        if (animator != null)
            animator!.SetBool(trigger.AnimationTrigger, trigger.TriggerBoolValue);
    }
}

public class TriggerData
{
    public string AnimationTrigger = "";
    public bool TriggerBoolValue;
}

public class SwitcherData
{
    public TriggerData Trigger = new();
    public List<POPUP> Popups = [];
}
