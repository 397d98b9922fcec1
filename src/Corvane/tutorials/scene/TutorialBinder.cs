/*
 * Ties one scene object to the running tutorial step by listening to the mediator and to the
 * manager's all-complete event. OnFirstFrame subscribes and evaluates the current step; from then
 * on OnStepChanged chooses a binding, sets the lock and arms the trigger, OnMaskCreated gives the
 * new mask its target, and OnTriggerNow reports the action back to the manager. These calls are
 * linked by _currentSnapData, which holds the binding chosen for the latest evaluated step.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tutorial.Data;

namespace Corvane.Tutorial;

/// <summary>
/// Sits on an interactive object. For the running step it either unlocks the object and arms a trigger (the
/// last matching binding wins), or locks it through its blocker. Once every tutorial is complete it unlocks and
/// removes itself.
/// </summary>
public class TutorialBinder : SceneComponent, IPointerClickHandler
{
    private const float RemoveDelay = 1f;

    [Serialized]
    internal BaseTutorialBlocker? _blocker;

    /// <summary>The point the mask's highlight follows; its own transform when not set.</summary>
    [Serialized]
    internal Transform? _maskMarker;

    /// <summary>
    /// Keeps the object locked during any running step; the bindings are then not looked at, so
    /// such a binder does not take a step.
    /// </summary>
    [Serialized]
    internal bool _blockAlways;

    [Serialized]
    internal List<TutorialSnapData> _snapList = [];

    public TutoriaTriggerEvent OnTriggered = new();

    private TutorialSnapDataVO _currentSnapData = TutorialSnapDataVO.From(null);
    private ITutorialMediator? _tutorialMediator;
    private ITutorialManager? _tutorialManager;
    /// <summary>
    /// Raised only by a match with pointerClickTrigger set; other bindings have to be fired by
    /// calling OnTriggerNow.
    /// </summary>
    private bool _pointerClickActive;
    private bool _triggerActivated;
    private bool _missingBlockerLogged;
    private bool _subscribed;

    internal TutorialSnapDataVO CurrentSnapData => _currentSnapData;

    internal bool IsTriggerArmed => _triggerActivated;

    protected override void OnCreated()
    {
        _blocker ??= GetComponent<BaseTutorialBlocker>();
        _tutorialMediator = ServiceLocator.Get<ITutorialMediator>(true);
    }

    /// <summary>
    /// Looks up again whatever OnCreated could not find, then subscribes, removing each handler
    /// first so that none is attached twice.
    /// </summary>
    protected override void OnFirstFrame()
    {
        _blocker ??= GetComponent<BaseTutorialBlocker>();
        _maskMarker ??= Transform;
        _tutorialMediator ??= ServiceLocator.Get<ITutorialMediator>(true);
        if (_tutorialMediator is null)
        {
            Log.Warning("TutorialBinder: no tutorial mediator for " + SceneObject.Name, this);
            return;
        }
        // Read directly, because the all-complete event may have been raised before this component
        // existed. No subscription is made in this case.
        if (_tutorialMediator.AllTutorialsComplete)
        {
            Destroy(this, RemoveDelay);
            return;
        }
        _tutorialMediator.OnMaskCreated -= OnMaskCreated;
        _tutorialMediator.OnMaskCreated += OnMaskCreated;
        _tutorialMediator.OnStepChanged -= OnStepChanged;
        _tutorialMediator.OnStepChanged += OnStepChanged;
        _tutorialManager = ServiceLocator.Get<ITutorialManager>(true);
        if (_tutorialManager is not null)
        {
            _tutorialManager.OnAllTutorialsComplete -= OnAllTutorialsComplete;
            _tutorialManager.OnAllTutorialsComplete += OnAllTutorialsComplete;
        }
        _subscribed = true;
        // A step published before this subscription raises no further event, so the binder has to
        // catch up with it here.
        OnStepChanged();
    }

    private void OnStepChanged()
    {
        var mediator = _tutorialMediator!;
        var snap = mediator.CurrentSnapData;
        if (snap is null || mediator.AllTutorialsComplete)
        {
            DeactivateStep();
            return;
        }
        if (_blockAlways)
        {
            Lock();
            return;
        }
        // For step s2 of tutorial intro, a binding for s1 with BlockByTutorialId locks the object,
        // then a binding for s2 matches and Unlock wins after the loop. At step s3 the same list
        // only locks.
        TutorialSnapData? match = null;
        foreach (var binding in _snapList)
        {
            if (binding is null || binding.TutorialId != snap.TutorId)
                continue;
            if (binding.BlockByTutorialId)
                Lock();
            // The name test narrows only the match; the lock above applies whatever the object is
            // called.
            var nameFits = string.IsNullOrEmpty(binding.checkByObjectName) || binding.checkByObjectName == SceneObject.Name;
            if (nameFits && binding.StepId == snap.StepId)
                match = binding;
        }
        // Assigned without a match too, so the binding of the previous step does not linger.
        _currentSnapData = TutorialSnapDataVO.From(match);
        // Without a match the lock state stays as it is.
        if (match is null)
            return;
        Unlock();
        if (match.pointerClickTrigger)
            _pointerClickActive = true;
        // Armed before the manager is told, since TriggerActivated runs its handler before
        // returning.
        _triggerActivated = true;
        mediator.TriggerActivated();
    }

    // Only the end of every tutorial releases the object for good.
    private void DeactivateStep()
    {
        // Steps are also re-evaluated while no tutorial is running, and the lock must then stay as
        // it is. The manager sets this flag before raising its all-complete event, so the handler
        // below gets past this check.
        if (_tutorialMediator is null || !_tutorialMediator.AllTutorialsComplete)
            return;
        _pointerClickActive = false;
        _blockAlways = false;
        Unlock();
        Destroy(this);
    }

    private void OnAllTutorialsComplete()
    {
        if (_tutorialManager is not null)
            _tutorialManager.OnAllTutorialsComplete -= OnAllTutorialsComplete;
        DeactivateStep();
    }

    private void OnMaskCreated()
    {
        var mask = _tutorialMediator?.CurrentMask;
        if (mask is null || !mask || !_currentSnapData.IsActive)
            return;
        // Only the binder whose chosen binding names this mask's id supplies the target to
        // highlight.
        if (_currentSnapData.MaskId == mask.maskData.maskId)
            mask.AddTargetToSnap(_maskMarker ?? Transform);
    }

    /// <summary>Fires the armed trigger of the running step; may be bound to scene events.</summary>
    public void OnTriggerNow()
    {
        if (!_triggerActivated || !_currentSnapData.IsActive || _currentSnapData.DisableTriggering)
            return;
        // Disarmed before the calls below, because Trigger can publish the next step before it
        // returns, and this same binder may be armed again for it. Clearing the flag afterwards
        // would undo that. Listeners of OnTriggered run first, while the binding is still that of
        // the finished step.
        _triggerActivated = false;
        OnTriggered.Invoke(_currentSnapData);
        _tutorialMediator?.Trigger();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_pointerClickActive)
            return;
        OnTriggerNow();
        _pointerClickActive = false;
    }

    private void Lock()
    {
        if (Blocker() is { } blocker)
            blocker.Activate();
    }

    private void Unlock()
    {
        if (Blocker() is { } blocker)
            blocker.Deactivate();
    }

    /// <summary>
    /// Returns null when there is no usable blocker, which turns Lock and Unlock into no-ops; the
    /// warning is logged once per binder.
    /// </summary>
    private BaseTutorialBlocker? Blocker()
    {
        if (_blocker is not null && _blocker)
            return _blocker;
        if (!_missingBlockerLogged)
            Log.Warning("TutorialBinder: " + SceneObject.Name + " has no blocker; it is never locked", this);
        _missingBlockerLogged = true;
        return null;
    }

    /// <summary>
    /// The mediator and manager outlive a removed binder, so their events must let go of it. The
    /// blocker is removed along with it, after the delay.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_tutorialManager is not null)
            _tutorialManager.OnAllTutorialsComplete -= OnAllTutorialsComplete;
        if (_subscribed && _tutorialMediator is not null)
        {
            _tutorialMediator.OnMaskCreated -= OnMaskCreated;
            _tutorialMediator.OnStepChanged -= OnStepChanged;
        }
        if (_blocker is not null && _blocker)
            Destroy(_blocker, RemoveDelay);
    }
}
