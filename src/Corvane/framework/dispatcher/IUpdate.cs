namespace Corvane;

/// <summary>Plain code called once per frame by the frame dispatcher.</summary>
public interface IUpdate
{
    void OnUpdate();
}

/// <summary>Plain code told of application pause changes by the frame dispatcher (it calls only <see cref="OnPaused"/>).</summary>
public interface IPauseFocusChanged
{
    void OnPaused(bool paused);

    void OnFocus(bool focused);
}
