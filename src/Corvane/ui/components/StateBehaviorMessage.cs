using System.Reflection;
using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane.UI;

/// <summary>
/// Placed on an animation state: calls a named operation on the animated object's components when the state is
/// entered or left. This is how show and close animations tell screens and popups that they have ended.
/// </summary>
public class StateBehaviorMessage : StateMachineBehaviour
{
    public string StateEnterMessage = "";
    public string StateExitMessage = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Send(animator, StateEnterMessage);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Send(animator, StateExitMessage);

    private static void Send(Animator animator, string message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        var target = animator.SceneObject;
        if (!HasReceiver(target, message))
        {
            Log.Error("SendMessage " + message + " has no receiver on " + target.Name + "!", animator);
            return;
        }
        target.SendMessage(message);
    }

    private static bool HasReceiver(SceneObject target, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in target.Components)
            for (var t = c.GetType(); t is not null; t = t.BaseType)
                if (t.GetMethods(flags | BindingFlags.DeclaredOnly).Any(m => m.Name == method && m.GetParameters().Length == 0))
                    return true;
        return false;
    }
}
