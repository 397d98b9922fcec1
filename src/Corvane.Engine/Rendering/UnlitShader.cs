using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// The built-in shader of sprites, UI graphics and plain meshes: main texture × "_Color" × vertex colour.
/// The arithmetic is in bytes (each product rounded) so that every path gives the same pixels.
/// </summary>
internal sealed class UnlitShader(string name, bool textured) : Shader(name)
{
    internal static readonly int ColorId = PropertyToID("_Color");

    public override PixelProgram Prepare(Material material, Texture mainTexture) =>
        new Program(textured ? mainTexture : null, material.GetColor(ColorId), textured ? Uniform(mainTexture) : null);

    // The one colour of a small texture whose texels are all alike (the white stand-in of an image without a
    // sprite): any sample at a finite coordinate is that colour, point or bilinear, so a run need not sample it.
    private static Color32? Uniform(Texture texture)
    {
        var texels = texture.PixelBuffer;
        if (texels.Length == 0 || texels.Length > 256)
            return null;
        var first = texels[0];
        foreach (var t in texels)
            if (t != first)
                return null;
        return first;
    }

    private sealed class Program(Texture? texture, Color tint, Color32? uniform) : PixelProgram
    {
        // A row's texture coordinates and texels, kept from draw to draw (a program lasts one draw). Per thread:
        // hosts on several threads draw at once, and nothing a row does draws again.
        [ThreadStatic] private static float[]? _us;
        [ThreadStatic] private static Color32[]? _texels;

        public override Color Shade(in Fragment fragment)
        {
            var k = (Color32)(tint * fragment.VertexColor);
            return texture is null ? k : Mul(Fetch(fragment.UV.X, fragment.UV.Y), k);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void ShadeRow(in FragmentRow row, Span<Color32> output)
        {
            var constant = row.HasConstantColor;
            var k = constant ? (Color32)(tint * row.VertexColor(0)) : default;
            var white = constant && k == Color32.White;
            if (texture is null && constant)
            {
                output[..row.Count].Fill(k);
                return;
            }
            if (uniform is { } u && constant && (texture!.FilterMode == FilterMode.Point || FiniteUVs(row)))
            {
                output[..row.Count].Fill(white ? u : Mul(u, k));
                return;
            }
            if (texture is not null && row.IsAffine)
            {
                // Depth is constant along the run: texture coordinates step linearly.
                var invW = 1f / row.W0;
                if (row.DV == 0 && texture.FilterMode == FilterMode.Bilinear)
                {
                    // And v is the same at every pixel (V0 plus a zero step): the texture's rows are found once.
                    if (_us is null || _texels is null || _us.Length < row.Count)
                        (_us, _texels) = (new float[Math.Max(row.Count, 256)], new Color32[Math.Max(row.Count, 256)]);
                    var us = _us.AsSpan(0, row.Count);
                    for (var i = 0; i < us.Length; i++)
                        us[i] = (row.U0 + row.DU * i) * invW;
                    var texels = _texels.AsSpan(0, row.Count);
                    texture.SampleBilinearRow(us, (row.V0 + row.DV * 0) * invW, texels);
                    for (var i = 0; i < texels.Length; i++)
                        output[i] = white ? texels[i] : Mul(texels[i], constant ? k : (Color32)(tint * row.VertexColor(i)));
                    return;
                }
                for (var i = 0; i < row.Count; i++)
                {
                    var t = Fetch((row.U0 + row.DU * i) * invW, (row.V0 + row.DV * i) * invW);
                    output[i] = white ? t : Mul(t, constant ? k : (Color32)(tint * row.VertexColor(i)));
                }
                return;
            }
            for (var i = 0; i < row.Count; i++)
            {
                var kc = constant ? k : (Color32)(tint * row.VertexColor(i));
                if (texture is null)
                {
                    output[i] = kc;
                    continue;
                }
                var uv = row.UV(i);
                var t = Fetch(uv.X, uv.Y);
                output[i] = white ? t : Mul(t, kc);
            }
        }

        // Every coordinate of an affine run lies between its ends, so finite ends mean finite coordinates.
        private static bool FiniteUVs(in FragmentRow row)
        {
            var invW = 1f / row.W0;
            var last = row.Count - 1;
            return float.IsFinite(invW) && float.IsFinite(row.U0) && float.IsFinite(row.V0) && float.IsFinite(row.DU) && float.IsFinite(row.DV)
                && float.IsFinite(row.U0 * invW) && float.IsFinite(row.V0 * invW)
                && float.IsFinite((row.U0 + row.DU * last) * invW) && float.IsFinite((row.V0 + row.DV * last) * invW);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Color32 Fetch(float u, float v) =>
            texture!.FilterMode == FilterMode.Point ? texture.SamplePoint(u, v) : (Color32)texture.SampleBilinear(u, v);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Color32 Mul(Color32 a, Color32 b) =>
            new(Mul8(a.R, b.R), Mul8(a.G, b.G), Mul8(a.B, b.B), Mul8(a.A, b.A));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static byte Mul8(byte a, byte b)
        {
            var t = a * b + 128;
            return (byte)((t + (t >> 8)) >> 8);
        }
    }
}
