using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// Draws the stitch field's quad cell by cell: a stitched cell in its progress colour; an unstitched one as
/// paper over the picture in grey, with the cell's digit from a 6 × 6 digit atlas ("_MainTex"), a grid, and a
/// highlight on the cells of the active colour. Preview mode shows only stitches over the grey picture. The
/// fading variant cuts the background cells out and fades the picture and the digits by "_ImageAlpha" and
/// "_DigitsAlpha"; the plain variant keeps them at fixed strengths.
/// </summary>
public sealed class StitchFieldShader : Shader
{
    public const string PlainName = "Stitch/Field";
    public const string FadingName = "Stitch/FieldFading";

    private static readonly Color Paper = new(0.96f, 0.96f, 0.94f);
    private static readonly Color Highlight = new(0.62f, 0.68f, 0.86f);
    private static readonly Color Ink = new(0.18f, 0.18f, 0.2f);

    private readonly bool _fading;

    private StitchFieldShader(string name, bool fading)
        : base(name)
    {
        _fading = fading;
    }

    public static Shader Plain { get; } = Registered(new StitchFieldShader(PlainName, fading: false));

    public static Shader Fading { get; } = Registered(new StitchFieldShader(FadingName, fading: true));

    public override BlendMode Blend => BlendMode.Alpha;

    private static Shader Registered(Shader shader)
    {
        Register(shader);
        return shader;
    }

    // A stitch texel's channel as the plain and the edge stitch colour make it, for every byte.
    private static readonly byte[] StitchOfByte = [.. Enumerable.Range(0, 256).Select(b => ((Color32)StitchColour((Color)new Color32((byte)b, 0, 0), false)).R)];
    private static readonly byte[] EdgeOfByte = [.. Enumerable.Range(0, 256).Select(b => ((Color32)StitchColour((Color)new Color32((byte)b, 0, 0), true)).R)];

    private static Color StitchColour(Color stitch, bool edge) => (edge ? stitch * 0.85f : stitch).WithAlpha(1f);

    // The engine's float-to-byte rounding of a channel.
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // KeyIndex's rounding of one channel, for every byte.
    private static readonly int[] KeyOfByte = [.. Enumerable.Range(0, 256).Select(b => (int)MathF.Round(((Color)new Color32((byte)b, 0, 0, 0)).R * StichConstants.DigitsTextureRow))];

    /// <summary>The palette index a colour key stands for (see <see cref="StitchController.ColorKey"/>).</summary>
    public static int KeyIndex(Color key) =>
        (int)MathF.Round(key.R * StichConstants.DigitsTextureRow) + (int)MathF.Round(key.G * StichConstants.DigitsTextureRow) * StichConstants.DigitsTextureRow;

    public override PixelProgram Prepare(Material material, Texture mainTexture)
    {
        var cut = _fading && material.GetFloat(StichConstants.CutBackground) > 0.5f;
        var program = new Program
        {
            Width = material.GetInt(StichConstants.PatternWidth),
            Picture = material.GetTexture(StichConstants.OriginalTex),
            Progress = material.GetTexture(StichConstants.ProgressTex),
            Digits = material.GetTexture(StichConstants.DigitsMapTex),
            Atlas = material.GetTexture(StichConstants.MainTex),
            Preview = material.GetFloat(StichConstants.PreviewMode) > 0.5f,
            Active = KeyIndex(material.GetColor(StichConstants.ActiveColorKey)),
            Background = cut ? KeyIndex(material.GetColor(StichConstants.BackgroundColor)) : int.MinValue,
            ImageAlpha = _fading ? material.GetFloat(StichConstants.ImageAlpha) : 0.5f,
            DigitsAlpha = _fading ? material.GetFloat(StichConstants.DigitsAlpha) : 1f,
        };
        program.DigitsByTexel = program.OneTexelACell(program.Digits);
        program.ProgressByTexel = program.OneTexelACell(program.Progress);
        return program;
    }

    private sealed class Program : PixelProgram
    {
        public int Width;
        public Texture? Picture, Progress, Digits, Atlas;
        public bool Preview;
        public int Active, Background;
        public float ImageAlpha, DigitsAlpha;

        public override Color Shade(in Fragment fragment)
        {
            var uv = fragment.UV;
            if (Width <= 0 || Progress is null || Digits is null)
                return Picture?.Sample(uv) ?? Paper;
            var (cx, cy, u, v) = Locate(uv);
            var cell = Look(cx, cy);
            if (cell.Cut)
                return Color.Clear;
            var edge = IsEdge(u, v);
            if (cell.Stitched)
                return StitchColour(cell.FromTexel ? cell.Texel : cell.Stitch, edge);
            return Unstitched(uv, u, v, edge, cell.Index);
        }

        // The same colours as Shade, with what belongs to a cell looked up once per run of its pixels.
        public override void ShadeRow(in FragmentRow row, Span<Color32> output)
        {
            if (Width <= 0 || Progress is null || Digits is null)
            {
                base.ShadeRow(row, output);
                return;
            }
            var clear = (Color32)Color.Clear;
            var current = -1;
            CellLook cell = default;
            for (var i = 0; i < row.Count; i++)
            {
                var uv = row.UV(i);
                var (cx, cy, u, v) = Locate(uv);
                if (cx + cy * Width != current)
                {
                    current = cx + cy * Width;
                    cell = Look(cx, cy);
                }
                if (cell.Cut)
                {
                    output[i] = clear;
                    continue;
                }
                var edge = IsEdge(u, v);
                if (cell.Stitched)
                    output[i] = cell.FromTexel ? StitchTexel(cell.Texel, edge) : (Color32)StitchColour(cell.Stitch, edge);
                else
                    output[i] = Preview ? PreviewGrey(uv) : (Color32)Unstitched(uv, u, v, edge, cell.Index);
            }
        }

        private (int Cx, int Cy, float U, float V) Locate(System.Numerics.Vector2 uv)
        {
            var fx = Math.Clamp(uv.X, 0f, 0.99999f) * Width;
            var fy = Math.Clamp(uv.Y, 0f, 0.99999f) * Width;
            int cx = (int)fx, cy = (int)fy;
            return (cx, cy, fx - cx, fy - cy);
        }

        private CellLook Look(int cx, int cy)
        {
            int index;
            if (DigitsByTexel)
            {
                var key = Digits!.Texel(cx, cy);
                index = KeyOfByte[key.R] + KeyOfByte[key.G] * StichConstants.DigitsTextureRow;
            }
            else
            {
                index = KeyIndex(Digits!.Sample(Centre(cx, cy)));
            }
            if (index == Background)
                return new CellLook(index, true, false, default, default, false);
            if (ProgressByTexel)
            {
                // Bytes: any channel above zero is above the float test's 0.001.
                var texel = Progress!.Texel(cx, cy);
                return new CellLook(index, false, (texel.R | texel.G | texel.B) != 0, texel, default, true);
            }
            var stitch = Progress!.Sample(Centre(cx, cy));
            return new CellLook(index, false, stitch.R + stitch.G + stitch.B > 0.001f, default, stitch, false);
        }

        private System.Numerics.Vector2 Centre(int cx, int cy) => new((cx + 0.5f) / Width, (cy + 0.5f) / Width);

        /// <summary>A point-filtered texture of one texel a cell gives that texel at the cell's centre: it is read directly.</summary>
        public bool OneTexelACell(Texture? texture) =>
            texture is { FilterMode: FilterMode.Point } && texture.Width == Width && texture.Height == Width;

        public bool DigitsByTexel, ProgressByTexel;

        private static Color32 StitchTexel(Color32 t, bool edge)
        {
            var table = edge ? EdgeOfByte : StitchOfByte;
            return new Color32(table[t.R], table[t.G], table[t.B], 255);
        }

        // The preview's grey of the picture, as Unstitched gives it, made into bytes once for its three equal channels.
        private Color32 PreviewGrey(System.Numerics.Vector2 uv)
        {
            if (Picture is null)
                return (Color32)Paper;
            var l = ToByte(GreyLevel(Picture.Sample(uv)));
            return new Color32(l, l, l, 255);
        }

        private static bool IsEdge(float u, float v) => u < 0.08f || v < 0.08f || u > 0.92f || v > 0.92f;

        private Color Unstitched(System.Numerics.Vector2 uv, float u, float v, bool edge, int index)
        {
            var grey = Grey(Picture?.Sample(uv));
            if (Preview)
                return grey;
            var colour = Color.Lerp(Paper, grey, ImageAlpha);
            if (index == Active)
                colour = Color.Lerp(colour, Highlight, 0.55f);
            if (edge)
                colour = Color.Lerp(colour, Ink, 0.12f * DigitsAlpha);
            if (Atlas is not null && index >= 0)
            {
                var row = StichConstants.DigitsTextureRow;
                var glyph = Atlas.Sample(new System.Numerics.Vector2((index % row + u) / row, (index / row + v) / row));
                colour = Color.Lerp(colour, Ink, glyph.R * DigitsAlpha);
            }
            return colour.WithAlpha(1f);
        }

        private readonly record struct CellLook(int Index, bool Cut, bool Stitched, Color32 Texel, Color Stitch, bool FromTexel);

        private static Color Grey(Color? picture)
        {
            if (picture is not { } p)
                return Paper;
            var l = GreyLevel(p);
            return new Color(l, l, l);
        }

        private static float GreyLevel(Color p) => 0.7f + 0.3f * (0.299f * p.R + 0.587f * p.G + 0.114f * p.B);
    }
}
