namespace Corvane.Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> when a press is released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
