using System.Runtime.CompilerServices;

namespace Corvane.Engine.UI;

/// <summary>
/// A cheap fingerprint of what the screen shows: every graphic the screen-space canvases draw (its colour with the
/// fades, its place, its picture and text) and the cameras' views. Two frames with the same fingerprint look the
/// same to a player, without drawing either.
/// </summary>
public static class ScreenSignature
{
    public static int Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiSystem.For(host).UpdateCanvases();
        var hash = new HashCode();
        var world = RenderWorld.Of(host);
        foreach (var camera in world.OrderedCameras())
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            hash.Add(RuntimeHelpers.GetHashCode(camera));
            hash.Add(camera.Transform.Position);
            hash.Add(camera.Transform.Rotation);
            hash.Add(camera.OrthographicSize);
        }
        var graphics = new List<Graphic>();
        foreach (var item in world.Visible(null))
            if (item is Canvas { RenderMode: not RenderMode.WorldSpace } canvas)
                canvas.CollectGraphicsInDrawOrder(graphics);
        foreach (var g in graphics)
        {
            hash.Add(RuntimeHelpers.GetHashCode(g));
            hash.Add(g.DrawnColor);
            hash.Add(g.RectTransform.WorldRect);
            switch (g)
            {
                case Image image:
                    hash.Add(image.ActiveSprite is { } sprite ? RuntimeHelpers.GetHashCode(sprite) : 0);
                    hash.Add(image.FillAmount);
                    break;
                case RawImage raw:
                    hash.Add(raw.Texture is { } texture ? RuntimeHelpers.GetHashCode(texture) : 0);
                    hash.Add(raw.UvRect);
                    break;
                case TextGraphic text:
                    hash.Add(text.DrawnText);
                    break;
            }
        }
        return hash.ToHashCode();
    }
}
