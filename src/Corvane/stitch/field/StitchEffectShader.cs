using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The stitch effect's look: a ring in "_BaseColor" that grows from the cell's centre and fades out as
/// "_AnimationCurrentTime" runs to "_AnimationTotalTime"; nothing shows while the time is still below 0.
/// </summary>
public sealed class StitchEffectShader : Shader
{
    public const string ShaderName = "Stitch/Effect";

    private StitchEffectShader()
        : base(ShaderName)
    {
    }

    public static Shader Instance { get; } = Registered();

    private static Shader Registered()
    {
        var shader = new StitchEffectShader();
        Register(shader);
        return shader;
    }

    public override PixelProgram Prepare(Material material, Texture mainTexture)
    {
        var total = material.GetFloat(StitchAnimation.AnimationTotalTimeId);
        var current = material.GetFloat(StitchAnimation.AnimationCurrentTimeId);
        var t = total > 0 ? current / total : 1f;
        var colour = material.GetColor(StitchAnimation.BaseColorId);
        return new Program(colour, t);
    }

    private sealed class Program(Color colour, float t) : PixelProgram
    {
        public override Color Shade(in Fragment fragment)
        {
            if (t < 0f || t >= 1f)
                return Color.Clear;
            var r = Vector2.Distance(fragment.UV, new Vector2(0.5f, 0.5f)) * 2f;
            var ring = 0.35f + 0.65f * t;
            var strength = MathF.Max(0f, 1f - MathF.Abs(r - ring) * 6f);
            return colour.WithAlpha(colour.A * strength * (1f - t));
        }
    }
}
