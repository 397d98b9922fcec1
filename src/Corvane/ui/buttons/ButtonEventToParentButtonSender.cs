/*
 * Listens to its own button and, on a click, invokes the OnClick of the button found by walking up
 * the parents. The target is looked up on enable and cached; it can also mirror its Interactable
 * flag to the nested button every frame.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Forwards a click on a nested button to the button a set number of levels up the hierarchy.</summary>
public class ButtonEventToParentButtonSender : SceneComponent
{
    public int _findButtonInParent;
    public bool _updateTargetOnEnable;
    public bool _trackInteractable;
    public Button? _button;
    protected Button? _parentButton;
    protected SceneObject? _parentTransform;
    protected int _level;

    internal Button? Target => _parentButton;

    protected override void OnCreated()
    {
        if (_button == null)
            _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnEnabled()
    {
        if (_parentButton == null || _updateTargetOnEnable)
            FindTarget();
    }

    protected override void OnFrame()
    {
        if (!_trackInteractable || _button == null || _parentButton == null || ReferenceEquals(_parentButton, _button))
            return;
        if (_parentButton!.Interactable != _button!.Interactable)
            _button.Interactable = _parentButton.Interactable;
    }

    private void FindTarget()
    {
        var node = SceneObject;
        _level = 0;
        // With 2, an object under A under B ends at B. At the root the node stops climbing while
        // _level still counts on.
        for (var i = 0; i < _findButtonInParent; i++)
        {
            if (node.Parent is { } parent)
                node = parent;
            _level++;
        }
        _parentTransform = node;
        _parentButton = node.GetComponent<Button>();
        if (_parentButton == null)
        {
            // The own button stands for "no target"; the other methods compare against it and
            // neither mirror nor forward.
            _parentButton = _button;
            Log.Info(string.Format("{0} ButtonSender can't find Button in parent({1}) {2}", SceneObject.Name, _findButtonInParent, node.Name), this);
        }
    }

    private void OnClick()
    {
        // Searches again on click, since the hierarchy may have changed. If the target is still
        // the own button, forwarding stops, as invoking it would re-enter this handler endlessly.
        if (_parentButton == null || ReferenceEquals(_parentButton, _button))
            FindTarget();
        if (_parentButton == null || ReferenceEquals(_parentButton, _button))
            return;
        Log.Info(SceneObject.Name + " ButtonSender Click send to " + _parentButton!.SceneObject.Name, this);
        _parentButton.OnClick.Invoke();
    }
}
