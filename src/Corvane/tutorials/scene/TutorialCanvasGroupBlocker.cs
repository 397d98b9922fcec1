/*
 * Works on the assigned canvas group or the one on its own object, and does nothing when there is
 * none.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tutorial.Components;

/// <summary>Locks a canvas group by letting pointer hits through it.</summary>
public sealed class TutorialCanvasGroupBlocker : BaseTutorialBlocker
{
    [Serialized]
    internal CanvasGroup? _group;

    protected override void OnCreated() => _group ??= GetComponent<CanvasGroup>();

    public override void Activate()
    {
        if (_group is not null && _group)
            _group.BlocksRaycasts = false;
    }

    public override void Deactivate()
    {
        if (_group is null || !_group)
            return;
        // Unlocking sets both flags to true whatever they were before; Activate touches only
        // BlocksRaycasts.
        _group.Interactable = true;
        _group.BlocksRaycasts = true;
    }
}
