using System.Numerics;

namespace Corvane.Engine;

/// <summary>A vertex in target pixels (origin lower left, y upward) for screen-space drawing.</summary>
public readonly record struct ScreenVertex(Vector2 Position, Vector2 UV, Color Color);

/// <summary>
/// One camera's pass over one target: where renderers and UI graphics draw. World-space draws go through the
/// camera; screen-space draws are in target pixels. <see cref="Clip"/> narrows every draw (for masks).
/// </summary>
public sealed class RenderContext
{
    private readonly RenderTexture _target;
    private readonly PixelBounds _viewport;
    private Color32[] _scratch = [];

    internal RenderContext(Camera? camera, RenderTexture target, PixelBounds viewport)
    {
        Camera = camera;
        _target = target;
        _viewport = viewport.Intersect(new PixelBounds(0, 0, target.Width, target.Height));
    }

    /// <summary>The camera of this pass; none for the screen overlay.</summary>
    public Camera? Camera { get; }

    public int TargetWidth => _target.Width;

    public int TargetHeight => _target.Height;

    public Rect Viewport => new(_viewport.X0, _viewport.Y0, _viewport.X1 - _viewport.X0, _viewport.Y1 - _viewport.Y0);

    /// <summary>A further clip rectangle in target pixels, or none.</summary>
    public Rect? Clip { get; set; }

    internal PixelBounds ClipRect => Clip is { } c ? _viewport.Intersect(PixelBounds.FromRect(c)) : _viewport;

    /// <summary>Where a world point lands on the target, in pixels, with its distance from the camera as z.</summary>
    public Vector3 WorldToPixel(Vector3 world) =>
        (Camera ?? throw new InvalidOperationException("The screen overlay has no camera")).WorldToScreenPoint(world);

    public void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material? material = null, Texture? mainTexture = null)
    {
        var colors = mesh.Colors.Length == mesh.Vertices.Length ? mesh.Colors : null;
        DrawWorld(mesh.Vertices, mesh.UV, colors, mesh.Triangles, localToWorld, material, mainTexture, Color.White);
    }

    internal void DrawWorld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors,
        ReadOnlySpan<int> triangles, Matrix4x4 localToWorld, Material? material, Texture? mainTexture, Color tint)
    {
        var camera = Camera ?? throw new InvalidOperationException("World-space drawing needs a camera");
        var clip = ClipRect;
        if (clip.IsEmpty)
            return;
        var (program, blend) = Bind(material, mainTexture);
        var toCamera = localToWorld * camera.WorldToCameraMatrix;
        var projection = camera.Projection();
        Span<ClipVertex> polygon = stackalloc ClipVertex[8];
        Span<ClipVertex> temp = stackalloc ClipVertex[8];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var i = triangles[t + k];
                polygon[k] = new ClipVertex(
                    Vector3.Transform(positions[i], toCamera),
                    i < uvs.Length ? uvs[i] : Vector2.Zero,
                    (colors.IsEmpty ? Color.White : colors[i]) * tint);
            }
            var n = ClipZ(polygon, temp, 3, projection.Near, keepAbove: true);
            n = ClipZ(temp, polygon, n, projection.Far, keepAbove: false);
            if (n < 3)
                continue;
            var first = projection.ToRaster(polygon[0]);
            var previous = projection.ToRaster(polygon[1]);
            for (var k = 2; k < n; k++)
            {
                var current = projection.ToRaster(polygon[k]);
                Rasterizer.DrawTriangle(first, previous, current, program, blend, _target.DrawBuffer, _target.Width, clip, Scratch());
                previous = current;
            }
        }
    }

    /// <summary>Triangles in target pixels; attributes interpolate linearly across the screen.</summary>
    public void DrawTriangles(ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> triangles, Material? material = null,
        Texture? mainTexture = null)
    {
        var clip = ClipRect;
        if (clip.IsEmpty)
            return;
        var (program, blend) = Bind(material, mainTexture);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
            Rasterizer.DrawTriangle(Raster(vertices[triangles[t]]), Raster(vertices[triangles[t + 1]]),
                Raster(vertices[triangles[t + 2]]), program, blend, _target.DrawBuffer, _target.Width, clip, Scratch());
    }

    /// <summary>A rectangle in target pixels showing part of a texture (all of it by default) tinted by a colour.</summary>
    public void DrawQuad(Rect pixels, Color color, Texture? texture = null, Rect? uv = null, Material? material = null)
    {
        var r = uv ?? new Rect(0, 0, 1, 1);
        ReadOnlySpan<ScreenVertex> v =
        [
            new(new(pixels.XMin, pixels.YMin), new(r.XMin, r.YMin), color),
            new(new(pixels.XMax, pixels.YMax), new(r.XMax, r.YMax), color),
            new(new(pixels.XMax, pixels.YMin), new(r.XMax, r.YMin), color),
            new(new(pixels.XMin, pixels.YMax), new(r.XMin, r.YMax), color),
        ];
        DrawTriangles(v, [0, 1, 2, 1, 0, 3], material, texture);
    }

    /// <summary>A sprite stretched over a rectangle in target pixels; an unbound atlas sprite asks for its atlas.</summary>
    public void DrawSprite(Sprite sprite, Rect pixels, Color color, Material? material = null)
    {
        if (!sprite.EnsureBound())
            return;
        DrawQuad(pixels, color, sprite.Texture, sprite.UVRect, material);
    }

    /// <summary>Text laid out in a rectangle of target pixels with the host's font.</summary>
    public void DrawText(string text, Rect pixels, TextStyle style, Color color)
    {
        var clip = ClipRect;
        if (clip.IsEmpty || string.IsNullOrEmpty(text))
            return;
        TextRasterizer.Draw(text, pixels, style, color, _target.DrawBuffer, _target.Width, clip);
    }

    private (PixelProgram Program, BlendMode Blend) Bind(Material? material, Texture? mainTexture)
    {
        material = EngineObject.IsAlive(material) ? material! : RenderWorld.Current.DefaultMaterial;
        var texture = IsAliveTexture(mainTexture) ? mainTexture! : IsAliveTexture(material.MainTexture) ? material.MainTexture! : Texture2D.White;
        return (material.Shader.Prepare(material, texture), material.Shader.Blend);
    }

    private static bool IsAliveTexture(Texture? t) => EngineObject.IsAlive(t) && t!.PixelBuffer.Length > 0;

    private Color32[] Scratch()
    {
        if (_scratch.Length < _target.Width)
            _scratch = new Color32[_target.Width];
        return _scratch;
    }

    private static RasterVertex Raster(in ScreenVertex v)
    {
        var r = new RasterVertex { X = v.Position.X, Y = v.Position.Y };
        r.A[0] = 1;
        r.A[1] = v.UV.X;
        r.A[2] = v.UV.Y;
        r.A[3] = v.Color.R;
        r.A[4] = v.Color.G;
        r.A[5] = v.Color.B;
        r.A[6] = v.Color.A;
        return r;
    }

    // Sutherland–Hodgman against one plane z = d of camera space.
    private static int ClipZ(Span<ClipVertex> input, Span<ClipVertex> output, int count, float d, bool keepAbove)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % count];
            var aIn = keepAbove ? a.P.Z >= d : a.P.Z <= d;
            var bIn = keepAbove ? b.P.Z >= d : b.P.Z <= d;
            if (aIn)
                output[n++] = a;
            if (aIn != bIn)
                output[n++] = ClipVertex.Lerp(a, b, (d - a.P.Z) / (b.P.Z - a.P.Z));
        }
        return n;
    }
}

internal readonly record struct ClipVertex(Vector3 P, Vector2 UV, Color C)
{
    public static ClipVertex Lerp(ClipVertex a, ClipVertex b, float t) =>
        new(Vector3.Lerp(a.P, b.P, t), Vector2.Lerp(a.UV, b.UV, t), new Color(
            a.C.R + (b.C.R - a.C.R) * t, a.C.G + (b.C.G - a.C.G) * t, a.C.B + (b.C.B - a.C.B) * t, a.C.A + (b.C.A - a.C.A) * t));
}

/// <summary>A camera's projection from camera space to target pixels, fixed for one pass.</summary>
internal readonly record struct CameraProjection(bool Orthographic, float HalfWidth, float HalfHeight, Rect PixelRect, float Near, float Far)
{
    /// <summary>Half extents at distance 1 for perspective, absolute for orthographic.</summary>
    public Vector3 ToPixels(Vector3 p)
    {
        var scale = Orthographic ? 1f : p.Z;
        var nx = p.X / (HalfWidth * scale);
        var ny = p.Y / (HalfHeight * scale);
        return new Vector3(PixelRect.X + (nx * 0.5f + 0.5f) * PixelRect.Width, PixelRect.Y + (ny * 0.5f + 0.5f) * PixelRect.Height, p.Z);
    }

    public RasterVertex ToRaster(in ClipVertex v)
    {
        var s = ToPixels(v.P);
        var w = Orthographic ? 1f : 1f / v.P.Z;
        var r = new RasterVertex { X = s.X, Y = s.Y };
        r.A[0] = w;
        r.A[1] = v.UV.X * w;
        r.A[2] = v.UV.Y * w;
        r.A[3] = v.C.R * w;
        r.A[4] = v.C.G * w;
        r.A[5] = v.C.B * w;
        r.A[6] = v.C.A * w;
        return r;
    }
}
