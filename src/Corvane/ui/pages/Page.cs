using Corvane.Engine;

namespace Corvane.UI;

/// <summary>One page of a paged list: knows whether it is focused or hidden and hands show data to its content.</summary>
public class Page : SceneComponent
{
    public Content? _content;
    private bool _isFocused;
    private bool _isHiden;

    public event Action<Page>? PageFocusedEvent;

    public event Action<Page>? PageUnFocusedEvent;

    /// <summary>Every write raises the focus or unfocus event, also when the value stays the same.</summary>
    public bool IsFocused
    {
        get => _isFocused;
        set
        {
            _isFocused = value;
            if (value)
                PageFocusedEvent?.Invoke(this);
            else
                PageUnFocusedEvent?.Invoke(this);
        }
    }

    public bool IsHidden => _isHiden;

    public string UniqueID => SceneObject.Name;

    public virtual void Show(object? data, bool forceRefresh)
    {
        if (SceneObject.IsDestroyed)
            return;
        if (Platform.IsEditor || Platform.IsDevelopmentBuild)
            Log.Info("Page: Show : " + UniqueID, SceneObject);
        SceneObject.SetActive(true);
        _isHiden = false;
        _content?.Show(data);
        if (!IsFocused)
            IsFocused = true;
    }

    /// <summary>Marks the page unfocused and hidden; the object stays active, subclasses hide their contents.</summary>
    public virtual void Hide()
    {
        if (Platform.IsEditor || Platform.IsDevelopmentBuild)
            Log.Info("Page: Hide : " + UniqueID, SceneObject);
        IsFocused = false;
        _isHiden = true;
    }

    public virtual void Refresh()
    {
    }
}
