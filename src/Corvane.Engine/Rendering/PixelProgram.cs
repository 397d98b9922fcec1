using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>One pixel to colour: its texture coordinate, its interpolated vertex colour and its target pixel.</summary>
public readonly record struct Fragment(Vector2 UV, Color VertexColor, int X, int Y);

/// <summary>
/// A run of covered pixels on one target row. Attributes are interpolated divided by depth (perspective
/// correct); <see cref="UV"/> and <see cref="VertexColor"/> give the values at pixel i of the run.
/// </summary>
public readonly struct FragmentRow
{
    internal readonly float W0, DW, U0, DU, V0, DV, R0, DR, G0, DG, B0, DB, A0, DA;

    internal FragmentRow(int x, int y, int count, in RasterAttributes start, in RasterAttributes step)
    {
        X = x;
        Y = y;
        Count = count;
        W0 = start[0]; DW = step[0];
        U0 = start[1]; DU = step[1];
        V0 = start[2]; DV = step[2];
        R0 = start[3]; DR = step[3];
        G0 = start[4]; DG = step[4];
        B0 = start[5]; DB = step[5];
        A0 = start[6]; DA = step[6];
    }

    public int X { get; }

    public int Y { get; }

    public int Count { get; }

    /// <summary>Depth does not vary along the run, so texture coordinates step linearly.</summary>
    public bool IsAffine => DW == 0;

    /// <summary>The vertex colour is the same for every pixel of the run.</summary>
    public bool HasConstantColor => DW == 0 && DR == 0 && DG == 0 && DB == 0 && DA == 0;

    public Vector2 UV(int i)
    {
        var w = W0 + DW * i;
        return new Vector2((U0 + DU * i) / w, (V0 + DV * i) / w);
    }

    /// <summary>
    /// The u of every pixel of the run, each as <see cref="UV"/> gives it; without a division where the depth
    /// is one along the run (an orthographic draw), as dividing by one changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Us(Span<float> into)
    {
        into = into[..Count];
        if (DW == 0 && W0 == 1f)
        {
            for (var i = 0; i < into.Length; i++)
                into[i] = U0 + DU * i;
            return;
        }
        for (var i = 0; i < into.Length; i++)
            into[i] = (U0 + DU * i) / (W0 + DW * i);
    }

    public Color VertexColor(int i)
    {
        var w = W0 + DW * i;
        return new Color((R0 + DR * i) / w, (G0 + DG * i) / w, (B0 + DB * i) / w, (A0 + DA * i) / w);
    }

    public Fragment this[int i] => new(UV(i), VertexColor(i), X + i, Y);

    /// <summary>The same pixels with bit for bit the same attributes: a program shades them alike.</summary>
    public bool SameAs(in FragmentRow other) =>
        X == other.X && Y == other.Y && Count == other.Count
        && Same(W0, other.W0) && Same(DW, other.DW) && Same(U0, other.U0) && Same(DU, other.DU)
        && Same(V0, other.V0) && Same(DV, other.DV) && Same(R0, other.R0) && Same(DR, other.DR)
        && Same(G0, other.G0) && Same(DG, other.DG) && Same(B0, other.B0) && Same(DB, other.DB)
        && Same(A0, other.A0) && Same(DA, other.DA);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>What a shader runs per pixel for one draw.</summary>
public abstract class PixelProgram
{
    /// <summary>The straight-alpha colour of one pixel.</summary>
    public abstract Color Shade(in Fragment fragment);

    /// <summary>Colours a run of pixels; override for speed, keeping the results of <see cref="Shade"/>.</summary>
    public virtual void ShadeRow(in FragmentRow row, Span<Color32> output)
    {
        for (var i = 0; i < row.Count; i++)
            output[i] = (Color32)Shade(row[i]);
    }

    public static PixelProgram From(Func<Fragment, Color> shade) => new DelegateProgram(shade);

    private sealed class DelegateProgram(Func<Fragment, Color> shade) : PixelProgram
    {
        public override Color Shade(in Fragment fragment) => shade(fragment);
    }
}
