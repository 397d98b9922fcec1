/*
 * Keeps the state in a field and pushes it to the animator on every assignment, even an unchanged
 * one; Render can be called alone to push it again.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane.UI;

/// <summary>An on/off switch whose look is the animator's "BtnState" flag.</summary>
public abstract class AnimatedSwitch : SceneComponent
{
    private const string StateParameter = "BtnState";

    [Serialized] public Animator? _animator;

    private bool _isEnabled;

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            Render();
        }
    }

    public void Render() => _animator?.SetBool(StateParameter, _isEnabled);
}
