using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tests.Fakes;

/// <summary>A host with a 1080 × 1920 screen, an event system and an overlay canvas, and a finger to tap with.</summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(HostOptions? options = null)
    {
        Host = new GameHost(options);
        Host.Screen.SetSize(1080, 1920);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public GameHost Host { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>A button with an image that takes the pointer, centred on a screen point.</summary>
    public Button AddButton(string name, Vector2 screenCenter, SceneObject? parent = null, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent ?? Canvas.SceneObject);
        var rt = obj.AddComponent<RectTransform>(r => r.SizeDelta = size ?? new Vector2(100, 100));
        rt.Transform.Position = new Vector3(screenCenter, 0);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public void Tap(Vector2 at, int finger = 0) => Host.TapFinger(at, finger);

    public void PressBack()
    {
        Host.Input.PressBack();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
