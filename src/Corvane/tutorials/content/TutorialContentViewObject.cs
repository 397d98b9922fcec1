/*
 * Shows and hides a tutorial step's view by switching or destroying its own object, with virtual
 * members for subclasses to override and SkipStep hooks that do nothing here.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.TutorialContent;

/// <summary>Base of step views: shown by activating its object, hidden by deactivating or destroying it.</summary>
public class TutorialContentViewObject : SceneComponent, ITutorialContentViewObject
{
    [Serialized]
    protected internal TutorialContentSkipButton? _skipBttn;

    protected bool _touchLocked;

    public virtual bool OnScene => SceneObject.ActiveSelf;

    public virtual bool TouchLocked
    {
        get => _touchLocked;
        set => _touchLocked = value;
    }

    public virtual bool SkipVisible
    {
        // Without a button this reads false, and the setter has no effect.
        get => _skipBttn is not null && _skipBttn && _skipBttn.SceneObject.ActiveSelf;
        set
        {
            if (_skipBttn is not null && _skipBttn)
                _skipBttn.SceneObject.SetActive(value);
        }
    }

    public virtual void Show(int stepId, string stepTeg, object?[]? data) => ShowView();

    public virtual void SkipStep(int stepId, string stepTeg, object?[]? data)
    {
    }

    public virtual bool Hide(bool DontDestroyOnHide) => HideView(DontDestroyOnHide);

    public virtual void SkipStep(int stepId, string stepTeg, object?[]? data, bool skipAll)
    {
    }

    protected void ShowView() => SceneObject.SetActive(true);

    /// <summary>
    /// The result tells whether the object was destroyed: after true the caller must drop its
    /// reference, after false the same view can be shown again.
    /// </summary>
    protected bool HideView(bool DontDestroyOnHide)
    {
        if (DontDestroyOnHide)
        {
            SceneObject.SetActive(false);
            return false;
        }
        Destroy(SceneObject);
        return true;
    }
}
