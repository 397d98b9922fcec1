using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch;

namespace Corvane.Player.Stitch;

/// <summary>Loader children around pattern loading: the opener of catalog entries and the loading spinner over every screen.</summary>
internal static class ColoringChildren
{
    public const int SpinnerSortingOrder = 300;

    public static void Opener(SceneObject obj) => obj.AddComponent<ContentLoadHandler>();

    /// <summary>Four segments in a ring, recoloured in turn while a pattern loads.</summary>
    public static void Spinner(SceneObject obj)
    {
        var canvas = new SceneObject("SpinnerCanvas", obj);
        canvas.AddComponent<Canvas>(c => c.SortingOrder = SpinnerSortingOrder);
        UiKit.Stretch(canvas);
        var spinner = new SceneObject("Spinner", canvas);
        UiKit.Place(spinner, Vector2.Zero, new Vector2(160, 160));
        var segments = new Image[4];
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = new SceneObject("Segment" + i, spinner);
            var angle = i * MathF.PI / 2f;
            UiKit.Place(segment, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 50f, new Vector2(40, 40));
            segments[i] = segment.AddComponent<Image>(im => im.RaycastTarget = false);
        }
        spinner.AddComponent<SpinnerColorAnimation>(s => s._images = segments);
        obj.AddComponent<ContentLoadSpinner>(s => s._spinnerObject = spinner);
    }
}
