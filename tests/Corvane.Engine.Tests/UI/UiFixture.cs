using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>A host with a 1000 × 2000 screen, an event system and one overlay canvas in screen pixels.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly SceneObject Root;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture()
    {
        Host.Screen.SetSize(1000, 2000);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Root = new SceneObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        Host.Step();
    }

    public static SceneObject Canvas2(string name, int sortingOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        return o;
    }

    /// <summary>A rectangle with its pivot at the centre, placed by its centre in the parent's coordinates.</summary>
    public static RectTransform Rect(string name, SceneObject parent, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>(r => r.SizeDelta = size);
        rt.AnchoredPosition = center;
        return rt;
    }

    /// <summary>An image that takes the pointer, centred on a screen point on the fixture's canvas (or under a parent).</summary>
    public Image Box(string name, Vector2 screenCenter, Vector2 size, SceneObject? parent = null)
    {
        var p = parent ?? Root;
        var rt = Rect(name, p, Vector2.Zero, size);
        rt.Transform.Position = new Vector3(screenCenter, 0);
        return rt.SceneObject.AddComponent<Image>();
    }

    public void Press(Vector2 at, int finger = 0) => Host.PressFinger(at, finger);

    public void Move(Vector2 to, int finger = 0) => Host.MoveFinger(to, finger);

    public void Release(int finger = 0) => Host.ReleaseFinger(finger);

    public void Tap(Vector2 at, int finger = 0) => Host.TapFinger(at, finger);

    /// <summary>Presses, moves in equal steps to the end point, one step per frame, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int finger = 0, bool release = true)
    {
        Press(from, finger);
        for (var i = 1; i <= steps; i++)
            Move(Vector2.Lerp(from, to, i / (float)steps), finger);
        if (release)
            Release(finger);
    }

    /// <summary>
    /// A drag that starts with a nudge: the drag begins where the nudge ends (the threshold passed), so a view
    /// dragged this way moves by the way from there to the end point.
    /// </summary>
    public void NudgeAndDrag(Vector2 from, Vector2 nudge, Vector2 to, int steps = 4, bool release = true)
    {
        Press(from);
        Move(from + nudge);
        for (var i = 1; i <= steps; i++)
            Move(Vector2.Lerp(from + nudge, to, i / (float)steps));
        if (release)
            Release();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes the pointer events it receives to a shared journal as "name:event".</summary>
internal class PointerJournal : SceneComponent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal = [];

    protected void Add(string e) => Journal.Add(Name + ":" + e);

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Add("down");

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");
}

/// <summary>Writes the drag events it receives to a shared journal as "name:event".</summary>
internal sealed class DragJournal : SceneComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> Journal = [];
    public Vector2 LastDragPosition;

    private void Add(string e) => Journal.Add(Name + ":" + e);

    public void OnBeginDrag(PointerEventData eventData) => Add("begin");

    public void OnDrag(PointerEventData eventData)
    {
        LastDragPosition = eventData.Position;
        Add("drag");
    }

    public void OnEndDrag(PointerEventData eventData) => Add("end");

    public void OnDrop(PointerEventData eventData) => Add("drop");
}
