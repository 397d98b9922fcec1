/*
 * Turns a sprite into a textured quad in local space and submits it with the object's matrix.
 * Bounds and Draw take their corners from the same helper, so culling and drawing agree on the
 * pivot and size. Draw requests a late-bound sprite's atlas and skips the quad while it is
 * missing.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>Draws a sprite at its object, sized by the sprite's pixels per unit around its pivot, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopyTemplateSettingsTo(copy, remap);
        if (copy is not SpriteRenderer to)
            return;
        to.Sprite = Sprite;
        to.Color = Color;
        to.FlipX = FlipX;
        to.FlipY = FlipY;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite is null)
                return new Bounds(Transform.Position, Vector3.Zero);
            var (min, max) = LocalCorners(Sprite);
            return Bounds.MinMax(new Vector3(min, 0), new Vector3(max, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool IsVisibleTo(Camera? camera) => Sprite is not null && base.IsVisibleTo(camera);

    public override void Draw(RenderContext context)
    {
        var sprite = Sprite;
        // Binding can replace the sprite's rect, so corners and UVs are read only after it.
        if (sprite is null || !sprite.EnsureBound())
            return;
        var (min, max) = LocalCorners(sprite);
        var uv = sprite.UVRect;
        // Flipping swaps texture edges, not corners: the image mirrors inside the same box, even
        // with an off-centre pivot.
        float u0 = FlipX ? uv.XMax : uv.XMin, u1 = FlipX ? uv.XMin : uv.XMax;
        float v0 = FlipY ? uv.YMax : uv.YMin, v1 = FlipY ? uv.YMin : uv.YMax;
        ReadOnlySpan<Vector3> positions = [new(min.X, min.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0), new(min.X, max.Y, 0)];
        ReadOnlySpan<Vector2> uvs = [new(u0, v0), new(u1, v1), new(u1, v0), new(u0, v1)];
        context.DrawWorld(positions, uvs, [], [0, 1, 2, 1, 0, 3], Transform.LocalToWorldMatrix, SharedMaterial, sprite.Texture, Color);
    }

    private static (Vector2 Min, Vector2 Max) LocalCorners(Sprite sprite)
    {
        var size = sprite.Size;
        // A 200x100 rect at 100 pixels per unit has size (2, 1); pivot (0.5, 0.5) gives corners
        // (-1, -0.5) and (1, 0.5).
        var min = -sprite.Pivot * size;
        return (min, min + size);
    }
}
