using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    private readonly ConditionalWeakTable<Material, Program> _programs = new();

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

    // The plain stitch colour gives every byte back: a stitch texel is shown as it is.
    private static readonly bool StitchKeepsBytes = StitchOfByte.Select((b, i) => b == i).All(same => same);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color StitchColour(Color stitch, bool edge) => (edge ? stitch * 0.85f : stitch).WithAlpha(1f);

    // The engine's float-to-byte rounding of a channel.
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // A byte channel as a float colour has it.
    private static readonly float[] OfByte = [.. Enumerable.Range(0, 256).Select(b => ((Color)new Color32((byte)b, 0, 0)).R)];

    // KeyIndex's rounding of one channel, for every byte.
    private static readonly int[] KeyOfByte = [.. Enumerable.Range(0, 256).Select(b => (int)MathF.Round(((Color)new Color32((byte)b, 0, 0, 0)).R * StichConstants.DigitsTextureRow))];

    /// <summary>The palette index a colour key stands for (see <see cref="StitchController.ColorKey"/>).</summary>
    public static int KeyIndex(Color key) =>
        (int)MathF.Round(key.R * StichConstants.DigitsTextureRow) + (int)MathF.Round(key.G * StichConstants.DigitsTextureRow) * StichConstants.DigitsTextureRow;

    public override PixelProgram Prepare(Material material, Texture mainTexture)
    {
        var cut = _fading && material.GetFloat(StichConstants.CutBackground) > 0.5f;
        // A draw runs to its end before the next is bound, so a material's program is bound anew each time,
        // keeping only its scratch rows and its greys by colour (some 35 KB made for every snapshot otherwise).
        var program = _programs.GetOrCreateValue(material);
        program.Width = material.GetInt(StichConstants.PatternWidth);
        program.Picture = material.GetTexture(StichConstants.OriginalTex);
        program.Progress = material.GetTexture(StichConstants.ProgressTex);
        program.Digits = material.GetTexture(StichConstants.DigitsMapTex);
        program.Atlas = material.GetTexture(StichConstants.MainTex);
        program.Preview = material.GetFloat(StichConstants.PreviewMode) > 0.5f;
        program.Active = KeyIndex(material.GetColor(StichConstants.ActiveColorKey));
        program.Background = cut ? KeyIndex(material.GetColor(StichConstants.BackgroundColor)) : int.MinValue;
        program.ImageAlpha = _fading ? material.GetFloat(StichConstants.ImageAlpha) : 0.5f;
        program.DigitsAlpha = _fading ? material.GetFloat(StichConstants.DigitsAlpha) : 1f;
        program.ForgetPictureRows();
        program.KeepRows = material.GetFloat(StichConstants.KeepPreviewRows) > 0.5f;
        program.Draw++;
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
        // The per-pixel paths are compiled optimised at once: the tiered compiler would leave them unoptimised
        // for much of a short run.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void ShadeRow(in FragmentRow row, Span<Color32> output)
        {
            if (Width <= 0 || Progress is null || Digits is null)
            {
                base.ShadeRow(row, output);
                return;
            }
            // A row along which the depth is constant and whose ends have one v has that v at every pixel.
            if (row.Count > 0 && ProgressByTexel && Progress is Texture2D progress && row.IsAffine && row.UV(0).Y == row.UV(row.Count - 1).Y)
            {
                // The preview without a cut background never reads a cell's key, so any digit map will do.
                if (Preview && Picture is Texture2D picture && Background == int.MinValue)
                {
                    var stitches = CellRow(row.UV(0).Y, progress, out var edgeRow, out var cy, out _);
                    var kept = KeepRows ? _keptRows ??= new KeptRows() : null;
                    if (kept is not null && kept.TryCopy(Draw, row, picture, progress, cy, stitches, output))
                        return;
                    PreviewRow(row, output, stitches, edgeRow, new PictureGreys(picture, row.UV(0).Y));
                    kept?.Keep(row, cy, output);
                    return;
                }
                if (DigitsByTexel && Digits is Texture2D digits)
                {
                    LevelRow(row, output, digits, progress);
                    return;
                }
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

        /// <summary>
        /// A row of one height on the field (the usual draw and every snapshot): the cells' row, its keys and
        /// stitches and the picture's rows are found once, and the cells of the row are read straight from the
        /// textures of one texel a cell. The same colours as <see cref="Shade"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void LevelRow(in FragmentRow row, Span<Color32> output, Texture2D digits, Texture2D progress)
        {
            var stitches = CellRow(row.UV(0).Y, progress, out var edgeRow, out var cy, out var fv);
            var keys = digits.RawPixels.Slice(cy * Width, Width);
            var clear = (Color32)Color.Clear;
            var current = -1;
            var index = 0;
            var cut = false;
            Color32 look = default;
            for (var i = 0; i < row.Count; i++)
            {
                var uv = row.UV(i);
                var fx = Math.Clamp(uv.X, 0f, 0.99999f) * Width;
                var cx = (int)fx;
                if (cx != current)
                {
                    current = cx;
                    var key = keys[cx];
                    index = KeyOfByte[key.R] + KeyOfByte[key.G] * StichConstants.DigitsTextureRow;
                    cut = index == Background;
                    look = stitches[cx];
                }
                if (cut)
                {
                    output[i] = clear;
                    continue;
                }
                var fu = fx - cx;
                var edge = edgeRow || fu < 0.08f || fu > 0.92f;
                if ((look.R | look.G | look.B) != 0)
                    output[i] = StitchTexel(look, edge);
                else if (!Preview)
                    output[i] = (Color32)Unstitched(uv, fu, fv, edge, index);
                else
                    output[i] = PreviewGrey(uv);
            }
        }

        // The cells' row at one v: its stitches and whether the v lies on the grid's line.
        private ReadOnlySpan<Color32> CellRow(float v, Texture2D progress, out bool edgeRow, out int cy, out float fv)
        {
            var fy = Math.Clamp(v, 0f, 0.99999f) * Width;
            cy = (int)fy;
            fv = fy - cy;
            edgeRow = fv < 0.08f || fv > 0.92f;
            return progress.RawPixels.Slice(cy * Width, Width);
        }

        // The u of a row's pixels, kept from row to row.
        private float[] _us = [];

        // Only the stitches and the grey picture: no cell's key is needed. What the loop reads is held in locals.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void PreviewRow(in FragmentRow row, Span<Color32> output, ReadOnlySpan<Color32> stitches, bool edgeRow, in PictureGreys greys)
        {
            if (_us.Length < row.Count)
                _us = new float[row.Count];
            var us = _us.AsSpan(0, row.Count);
            row.Us(us);
            output = output[..us.Length];
            var cache = _texelGreys ??= new TexelGreys();
            var lower = greys.Lower;
            // On a texel centre the grey is the texel's own: the picture row's greys, kept from shot to shot.
            var centreGreys = greys.Centred ? (_pictureGreyRows ??= new PictureGreyRows()).Row(Picture as Texture2D, greys.LowerRow, lower) : default;
            var centred = greys.Centred;
            var repeat = greys.Repeat;
            var pictureWidth = lower.Length;
            float cells = Width, texels = pictureWidth;
            ReadOnlySpan<Vector128<float>> lowerChannels = default, upperChannels = default;
            var flatLeft = int.MinValue;
            var flatGrey = default(Color32);
            for (var i = 0; i < us.Length; i++)
            {
                var u = us[i];
                var fx = Math.Clamp(u, 0f, 0.99999f) * cells;
                var cx = (int)fx;
                var stitch = stitches[cx];
                if ((stitch.R | stitch.G | stitch.B) != 0)
                {
                    var fu = fx - cx;
                    output[i] = StitchTexel(stitch, edgeRow || fu < 0.08f || fu > 0.92f);
                    continue;
                }
                if (centred)
                {
                    // On a texel centre both weights are zero and the sum is that texel exactly: a snapshot of
                    // the picture's own size samples nothing else.
                    var px = u * texels - 0.5f;
                    var x0f = MathF.Floor(px);
                    if (px == x0f)
                    {
                        var x0 = (int)x0f;
                        output[i] = centreGreys[(uint)x0 < (uint)pictureWidth ? x0 : PictureGreys.Wrap(x0, pictureWidth, repeat)];
                        continue;
                    }
                }
                if (greys.Point)
                {
                    output[i] = greys.Sampled(u, cache);
                    continue;
                }
                // The pixels between the same two texel columns of one colour have one grey: kept from the last.
                var left = (int)MathF.Floor(u * texels - 0.5f);
                if (left == flatLeft)
                {
                    output[i] = flatGrey;
                    continue;
                }
                if (lowerChannels.IsEmpty)
                {
                    ChannelRows(greys);
                    lowerChannels = _lowerChannels.AsSpan(0, pictureWidth);
                    upperChannels = _upperChannels.AsSpan(0, pictureWidth);
                }
                output[i] = greys.Sampled(u, lowerChannels, upperChannels, cache, out var flat);
                if (flat)
                    (flatLeft, flatGrey) = (left, output[i]);
            }
        }

        // The picture's two rows of a bilinear row as float channels, made once for the rows they serve: a
        // picture drawn larger than itself gives the same two rows to several rows of the target.
        private Vector128<float>[] _lowerChannels = [], _upperChannels = [];
        private int _lowerRow = -1, _upperRow = -1;

        // The picture may have changed since the last draw: its rows are made again.
        public void ForgetPictureRows() => _lowerRow = _upperRow = -1;

        private void ChannelRows(in PictureGreys greys)
        {
            var width = greys.Lower.Length;
            if (_lowerChannels.Length < width)
            {
                _lowerChannels = new Vector128<float>[width];
                _upperChannels = new Vector128<float>[width];
                _lowerRow = _upperRow = -1;
            }
            // The rows already made are taken over where the new pair starts on them.
            if (greys.LowerRow == _upperRow && greys.LowerRow != _lowerRow)
            {
                (_lowerChannels, _upperChannels) = (_upperChannels, _lowerChannels);
                (_lowerRow, _upperRow) = (_upperRow, _lowerRow);
            }
            if (greys.LowerRow != _lowerRow)
            {
                PictureGreys.Convert(greys.Lower, _lowerChannels);
                _lowerRow = greys.LowerRow;
            }
            if (greys.UpperRow != _upperRow)
            {
                PictureGreys.Convert(greys.Upper, _upperChannels);
                _upperRow = greys.UpperRow;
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

        /// <summary>Whether this draw's preview rows are kept for the next, and taken from the last where nothing they show changed.</summary>
        public bool KeepRows;

        /// <summary>Counts the draws, so a cell row is compared once a draw.</summary>
        public int Draw;

        private KeptRows? _keptRows;

        /// <summary>
        /// Preview rows as last shaded, each with the row of cells it was shaded from: a pause shoots the preview
        /// again after a few stitches, and only the rows over changed cells are shaded anew. A row is taken back
        /// only with the same place and attributes, over the same picture, applied as often and not changed
        /// since, and the same stitches in its row of cells; anything else clears or passes by what was kept.
        /// </summary>
        private sealed class KeptRows
        {
            // Only rows inside a square of this side are kept: a preview's target, not a screen or a large share.
            private const int Side = 1024;

            // By length too: the replay's recording and its view draw the same material into targets of two sizes.
            private readonly Dictionary<(int X, int Y, int Count), Row> _rows = [];
            private Texture2D? _picture;
            private int _applies, _pictureWidth, _pictureHeight;
            private TextureWrapMode _wrap;
            private FilterMode _filter;

            // The stitches of each row of cells as last seen, a version for each and the draw that last compared it.
            private Color32[][] _cells = [];
            private int[] _versions = [], _compared = [];
            private int _nextVersion, _draw = -1;
            private bool _off;

            private sealed class Row
            {
                public FragmentRow Fragments;
                public int CellRow, Version;
                public Color32[] Output = [];
            }

            public bool TryCopy(int draw, in FragmentRow row, Texture2D picture, Texture2D progress, int cy, ReadOnlySpan<Color32> stitches, Span<Color32> output)
            {
                if (draw != _draw)
                    Begin(draw, picture, progress);
                if (_off || row.Y >= Side || row.X < 0 || row.X + row.Count > Side)
                    return false;
                var version = CellVersion(cy, stitches);
                if (!_rows.TryGetValue((row.X, row.Y, row.Count), out var kept) || kept.CellRow != cy || kept.Version != version || !kept.Fragments.SameAs(row))
                    return false;
                kept.Output.AsSpan(0, row.Count).CopyTo(output);
                return true;
            }

            public void Keep(in FragmentRow row, int cy, ReadOnlySpan<Color32> output)
            {
                if (_off || row.Y >= Side || row.X < 0 || row.X + row.Count > Side)
                    return;
                if (!_rows.TryGetValue((row.X, row.Y, row.Count), out var kept))
                    _rows[(row.X, row.Y, row.Count)] = kept = new Row();
                if (kept.Output.Length < row.Count)
                    kept.Output = new Color32[row.Count];
                output[..row.Count].CopyTo(kept.Output);
                kept.Fragments = row;
                kept.CellRow = cy;
                kept.Version = _versions[cy];
            }

            // A picture changed since it was applied shows what no kept row knows: nothing is kept while it is.
            private void Begin(int draw, Texture2D picture, Texture2D progress)
            {
                _draw = draw;
                _off = picture.HasPendingChanges;
                if (ReferenceEquals(picture, _picture) && picture.ApplyCount == _applies && picture.Width == _pictureWidth
                    && picture.Height == _pictureHeight && picture.WrapMode == _wrap && picture.FilterMode == _filter
                    && _cells.Length == progress.Height)
                    return;
                _rows.Clear();
                (_picture, _applies, _pictureWidth, _pictureHeight, _wrap, _filter) = (picture, picture.ApplyCount, picture.Width, picture.Height, picture.WrapMode, picture.FilterMode);
                _cells = new Color32[progress.Height][];
                _versions = new int[progress.Height];
                _compared = new int[progress.Height];
                Array.Fill(_compared, -1);
            }

            // The row of cells' version: a new one whenever its stitches differ from the last seen.
            private int CellVersion(int cy, ReadOnlySpan<Color32> stitches)
            {
                if (_compared[cy] == _draw)
                    return _versions[cy];
                _compared[cy] = _draw;
                var last = _cells[cy];
                if (last is null || last.Length != stitches.Length)
                    last = _cells[cy] = new Color32[stitches.Length];
                else if (MemoryMarshal.AsBytes(stitches).SequenceEqual(MemoryMarshal.AsBytes(last.AsSpan())))
                    return _versions[cy];
                stitches.CopyTo(last);
                return _versions[cy] = ++_nextVersion;
            }
        }

        // Made by the first preview row drawn: most draws never show the preview.
        private TexelGreys? _texelGreys;
        private PictureGreyRows? _pictureGreyRows;

        /// <summary>
        /// The greys of the picture's rows, each made the first time a preview row lies on its texel centres and
        /// kept while the picture is the same one, applied as often and not changed since: the next shot of that
        /// size reads them back. A picture with changes not applied gets its row's greys made anew each time.
        /// </summary>
        private sealed class PictureGreyRows
        {
            private Texture2D? _picture;
            private int _applies, _width, _height;
            private Color32[] _greys = [];
            private bool[] _made = [];
            private Color32[] _loose = [];

            public ReadOnlySpan<Color32> Row(Texture2D? picture, int row, ReadOnlySpan<Color32> texels)
            {
                if (picture is null || picture.HasPendingChanges)
                {
                    if (_loose.Length < texels.Length)
                        _loose = new Color32[texels.Length];
                    Make(texels, _loose);
                    return _loose.AsSpan(0, texels.Length);
                }
                if (!ReferenceEquals(picture, _picture) || picture.ApplyCount != _applies || picture.Width != _width || picture.Height != _height)
                {
                    (_picture, _applies, _width, _height) = (picture, picture.ApplyCount, picture.Width, picture.Height);
                    if (_greys.Length != _width * _height)
                        _greys = new Color32[_width * _height];
                    if (_made.Length != _height)
                        _made = new bool[_height];
                    else
                        Array.Clear(_made);
                }
                var greys = _greys.AsSpan(row * _width, _width);
                if (!_made[row])
                {
                    Make(texels, greys);
                    _made[row] = true;
                }
                return greys;
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            private static void Make(ReadOnlySpan<Color32> texels, Span<Color32> into)
            {
                for (var i = 0; i < texels.Length; i++)
                    into[i] = PictureGreys.Grey(PictureGreys.Level(texels[i]));
            }
        }

        /// <summary>
        /// The greys of the texels met so far, by colour: a picture of few colours (pixel art) gives most of
        /// them again and again. A slot holds one colour; another colour of the same slot takes it over.
        /// </summary>
        private sealed class TexelGreys
        {
            private const int Bits = 12;
            public readonly uint[] Keys = new uint[1 << Bits];
            public readonly Color32[] Greys = new Color32[1 << Bits];

            // The colour plus one, so that an empty slot (zero) holds no colour.
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static uint Key(Color32 c) => (uint)(c.R | c.G << 8 | c.B << 16) + 1;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static int Slot(uint key) => (int)((key * 2654435761u) >> (32 - Bits));

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public Color32 Grey(Color32 c)
            {
                var key = Key(c);
                var slot = Slot(key);
                if (Keys[slot] != key)
                {
                    Keys[slot] = key;
                    Greys[slot] = PictureGreys.Grey(PictureGreys.Level(c));
                }
                return Greys[slot];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Color32 StitchTexel(Color32 t, bool edge)
        {
            if (!edge && StitchKeepsBytes)
                return t with { A = 255 };
            var table = edge ? EdgeOfByte : StitchOfByte;
            return new Color32(table[t.R], table[t.G], table[t.B], 255);
        }

        // The preview's grey of the picture, as Unstitched gives it, made into bytes once for its three equal channels.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Color32 PreviewGrey(System.Numerics.Vector2 uv)
        {
            if (Picture is null)
                return (Color32)Paper;
            var l = ToByte(GreyLevel(Picture.Sample(uv)));
            return new Color32(l, l, l, 255);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool IsEdge(float u, float v) => u < 0.08f || v < 0.08f || u > 0.92f || v > 0.92f;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        /// <summary>
        /// The preview's grey of a picture along one v: the texture's own sampling (bilinear between the four
        /// nearest texel centres, or the nearest texel) with the same operations in the same order, so the same
        /// bytes, with the rows and the vertical weight found once.
        /// </summary>
        private readonly ref struct PictureGreys
        {
            public readonly ReadOnlySpan<Color32> Lower;
            private readonly ReadOnlySpan<Color32> _upper;
            private readonly float _ty;
            public readonly bool Repeat, Centred;
            private readonly bool _point;

            /// <summary>The picture's rows this row samples, by index.</summary>
            public readonly int LowerRow, UpperRow;

            public ReadOnlySpan<Color32> Upper => _upper;

            public bool Point => _point;

            public PictureGreys(Texture2D picture, float v)
            {
                var width = picture.Width;
                Repeat = picture.WrapMode == TextureWrapMode.Repeat;
                _point = picture.FilterMode == FilterMode.Point;
                var pixels = picture.RawPixels;
                var height = picture.Height;
                if (_point)
                {
                    LowerRow = UpperRow = Wrap((int)MathF.Floor(v * height), height, Repeat);
                    Lower = _upper = pixels.Slice(LowerRow * width, width);
                    return;
                }
                var fy = v * height - 0.5f;
                var y0f = MathF.Floor(fy);
                _ty = fy - y0f;
                Centred = _ty == 0f;
                LowerRow = Wrap((int)y0f, height, Repeat);
                UpperRow = Wrap((int)y0f + 1, height, Repeat);
                Lower = pixels.Slice(LowerRow * width, width);
                _upper = pixels.Slice(UpperRow * width, width);
            }

            /// <summary>A row of texels as the float channels <see cref="Sampled(float, TexelGreys)"/> computes from them.</summary>
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public static void Convert(ReadOnlySpan<Color32> texels, Span<Vector128<float>> into)
            {
                for (var i = 0; i < texels.Length; i++)
                    into[i] = Channels(texels[i]);
            }

            /// <summary>As the bilinear <see cref="Sampled(float, TexelGreys)"/>, the rows' channels made already.</summary>
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public Color32 Sampled(float u, ReadOnlySpan<Vector128<float>> lower, ReadOnlySpan<Vector128<float>> upper, TexelGreys texels, out bool flat)
            {
                var width = Lower.Length;
                var fx = u * width - 0.5f;
                var x0f = MathF.Floor(fx);
                var tx = Vector128.Create(fx - x0f);
                int x0 = Wrap((int)x0f, width, Repeat), x1 = Wrap((int)x0f + 1, width, Repeat);
                // Four texels of one colour blend to that colour exactly (each difference is nought): its grey is
                // the texel's own, looked up by colour. A picture drawn larger than itself is mostly such pixels.
                var key = TexelGreys.Key(Lower[x0]);
                flat = key == TexelGreys.Key(Lower[x1]) && key == TexelGreys.Key(_upper[x0]) && key == TexelGreys.Key(_upper[x1]);
                if (flat)
                    return texels.Grey(Lower[x0]);
                Vector128<float> c00 = lower[x0], c10 = lower[x1];
                Vector128<float> c01 = upper[x0], c11 = upper[x1];
                var bottom = c00 + (c10 - c00) * tx;
                var top = c01 + (c11 - c01) * tx;
                return Grey(Level(bottom + (top - bottom) * Vector128.Create(_ty)));
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static int Wrap(int i, int size, bool repeat) =>
                repeat ? ((i % size) + size) % size : i < 0 ? 0 : i >= size ? size - 1 : i;

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public Color32 Sampled(float u, TexelGreys texels)
            {
                var width = Lower.Length;
                if (_point)
                    return texels.Grey(Lower[Wrap((int)MathF.Floor(u * width), width, Repeat)]);
                var fx = u * width - 0.5f;
                var x0f = MathF.Floor(fx);
                var tx = Vector128.Create(fx - x0f);
                int x0 = Wrap((int)x0f, width, Repeat), x1 = Wrap((int)x0f + 1, width, Repeat);
                Vector128<float> c00 = Channels(Lower[x0]), c10 = Channels(Lower[x1]);
                Vector128<float> c01 = Channels(_upper[x0]), c11 = Channels(_upper[x1]);
                var bottom = c00 + (c10 - c00) * tx;
                var top = c01 + (c11 - c01) * tx;
                return Grey(Level(bottom + (top - bottom) * Vector128.Create(_ty)));
            }

            public static Color32 Grey(byte l) => new(l, l, l, 255);

            // The channels as floats, each its byte / 255 as the colour conversion makes it, four at once.
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private static Vector128<float> Channels(Color32 c) =>
                Vector128.ConvertToSingle(Vector128.Create(c.R, c.G, c.B, c.A)) / Vector128.Create(255f);

            private static readonly Vector128<float> Weights = Vector128.Create(0.299f, 0.587f, 0.114f, 0f);

            // The same sum for one texel, its three products looked up.
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static byte Level(Color32 c) => ToByte(0.7f + 0.3f * (RedPart[c.R] + GreenPart[c.G] + BluePart[c.B]));

            private static readonly float[] RedPart = [.. OfByte.Select(f => 0.299f * f)];
            private static readonly float[] GreenPart = [.. OfByte.Select(f => 0.587f * f)];
            private static readonly float[] BluePart = [.. OfByte.Select(f => 0.114f * f)];

            private static byte Level(Vector128<float> c)
            {
                var w = c * Weights;
                return ToByte(0.7f + 0.3f * (w.GetElement(0) + w.GetElement(1) + w.GetElement(2)));
            }
        }

        private readonly record struct CellLook(int Index, bool Cut, bool Stitched, Color32 Texel, Color Stitch, bool FromTexel);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Color Grey(Color? picture)
        {
            if (picture is not { } p)
                return Paper;
            var l = GreyLevel(p);
            return new Color(l, l, l);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float GreyLevel(Color p) => 0.7f + 0.3f * (0.299f * p.R + 0.587f * p.G + 0.114f * p.B);
    }
}
