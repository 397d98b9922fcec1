using Corvane.Engine;

namespace Corvane.Tutorial.Data;

/// <summary>One binding of a binder: the step that activates it and the mask whose highlight follows it.</summary>
public sealed class TutorialSnapData
{
    [Serialized]
    internal string _tutorialId = "";

    [Serialized]
    internal string _stepId = "";

    [Serialized]
    internal string _maskId = "";

    /// <summary>Unlocks the object but never fires the trigger.</summary>
    [Serialized]
    internal bool _disableTriggering;

    /// <summary>While any step of the tutorial runs, the object is locked unless a binding matches.</summary>
    [Serialized]
    internal bool _blockByTutorialId;

    [NonSerialized]
    public string customTriggerData = "";

    /// <summary>When not empty, the binding applies only to a binder whose object has this name.</summary>
    public string checkByObjectName = "";

    /// <summary>A click on the binder's object fires the trigger.</summary>
    public bool pointerClickTrigger;

    public string TutorialId => _tutorialId;

    public string StepId => _stepId;

    public string MaskId => _maskId;

    public bool BlockByTutorialId => _blockByTutorialId;

    public bool DisableTriggering => _disableTriggering;
}
