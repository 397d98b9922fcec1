/*
 * Switches the Enabled flag of the assigned raycaster, or of the one on its own object, off and on
 * again; without a raycaster both calls do nothing.
 */
using Corvane.Engine;

namespace Corvane.Tutorial.Components;

/// <summary>Locks touches on world objects by disabling the camera's physics raycaster.</summary>
public sealed class TutorialPhysicsRaycasterBlocker : BaseTutorialBlocker
{
    [Serialized]
    internal PhysicsRaycaster? _raycaster;

    protected override void OnCreated() => _raycaster ??= GetComponent<PhysicsRaycaster>();

    public override void Activate() => Set(false);

    public override void Deactivate() => Set(true);

    private void Set(bool value)
    {
        if (_raycaster is not null && _raycaster)
            _raycaster.Enabled = value;
    }
}
