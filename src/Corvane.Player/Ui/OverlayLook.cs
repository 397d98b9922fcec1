using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace Corvane.Player.Ui;

/// <summary>Placed on the overlay's states: dims and takes touches while on, is see-through and lets them pass while off.</summary>
internal sealed class OverlayLook(bool on) : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<CanvasGroup>() is not { } group)
            return;
        group.Alpha = on ? 1f : 0f;
        group.BlocksRaycasts = on;
    }
}
