using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Stitch;

/// <summary>
/// The colouring screen's add-ons around the field: the decorated background whose frame keeps the field
/// camera's view in, and the tracker that reports progress milestones.
/// </summary>
internal static class ColoringScreenExtras
{
    /// <summary>The progress percentages reported to analytics once per visit.</summary>
    public static readonly int[] TrackedPercents = [10, 25, 50, 75, 90, 100];

    // World units. Portrait: 24 wide, and 22 per unit of height / width (39 on a 9:16 phone); landscape: 26 high,
    // and 26 per unit of width / height. Either way the view fits at the widest zoom, and the 8-unit field can
    // be brought to the middle of the screen at every zoom.
    public static readonly Vector2 DecorSizeVertical = new(24, 22);
    public static readonly Vector2 DecorSizeHorizontal = new(26, 26);

    public static void Add(SceneObject screenRoot, SceneObject field)
    {
        Decor(screenRoot, field);
        screenRoot.AddComponent<ContentProgressTracker>(t => t._trackedPercents = [.. TrackedPercents]);
    }

    // In the field's world about the origin, not on a canvas: the zone's corners are read in world units.
    private static void Decor(SceneObject screenRoot, SceneObject field)
    {
        var decor = new SceneObject("BackgroundDecor", screenRoot);
        var rect = decor.AddComponent<RectTransform>(r => r.SizeDelta = DecorSizeVertical);
        var zone = new SceneObject("CameraMoveZone", decor).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        decor.AddComponent<ColoringBackgroundDecor>(d =>
        {
            d._cameraController = field.GetComponentInChildren<CameraController>(includeInactive: true);
            d._cameraMoveZone = zone;
            d._decorRect = rect;
            d._decorSizeVertical = DecorSizeVertical;
            d._decorScaleVertical = 1f;
            d._decorSizeHorizontal = DecorSizeHorizontal;
            d._decorScaleHorizontal = 1f;
        });
    }
}
