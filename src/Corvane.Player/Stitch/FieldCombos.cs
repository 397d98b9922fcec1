using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Effects;
using Corvane.Stitch;

namespace Corvane.Player.Stitch;

/// <summary>
/// The stroke combos as the colouring screen's field has them switched on: the firework's charge, rockets
/// and burst, the bomb combo's area sparkles and the field bomb, a small quad with a collider on the field.
/// </summary>
internal static class FieldCombos
{
    /// <summary>The radius of the disc a rocket stitches where it lands.</summary>
    public const int RocketRange = 2;

    /// <summary>The half-side of the square around a searched rocket target that must hold no stitched cell.</summary>
    public const int TargetFreeRange = 1;

    /// <summary>The stroke cells that give the full number of rockets, and that number.</summary>
    public const int PixelsToMaxEffect = 12, MaxRockets = 3;

    /// <summary>The rocket template's name, which its copies in the scene keep.</summary>
    public const string RocketName = "FireworkRocket";

    public static void Configure(StitchControllerGame game)
    {
        game._enableFireworkCombo = true;
        game._pixelsToMaxEffect = PixelsToMaxEffect;
        game._maxRocketsCount = MaxRockets;
        game._rocketExplosionRange = RocketRange;
        game._targetUncoloredRange = TargetFreeRange;
        game._rocketSpeed = 0.05f;
        game._fireworkLoadParts = Particles("FireworkLoad", loop: true, 0.5f);
        game._fireworkRocket = Particles(RocketName, loop: true, 0.5f);
        game._fireworkExplodeParts = Particles("FireworkExplode", loop: false, 0.6f);

        game._enableBombCombo = true;
        game._bombSpawnAreaSize = 3;
        game._bombExplosionDistance = 3;
        game._bombSpawnAreaEffect = Particles("BombArea", loop: true, 0.5f);
        game._bombPrefab = Bomb();
    }

    // Kept under the inactive template holder for the object pool.
    private static SceneObject Particles(string name, bool loop, float duration)
    {
        var template = new SceneObject(name, Templates.Holder) { Layer = FieldTemplate.FieldLayer };
        template.AddComponent<ParticleSystem>(p =>
        {
            p.Main.Duration = duration;
            p.Main.Loop = loop;
            p.Main.StartLifetime = duration;
        });
        return template;
    }

    private static SceneObject Bomb()
    {
        var template = new SceneObject("FieldBomb", Templates.Holder) { Layer = FieldTemplate.FieldLayer };
        var plane = new SceneObject("BombPlane", template) { Layer = FieldTemplate.FieldLayer };
        plane.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        plane.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        plane.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(StitchEffectShader.Instance) { Name = "FieldBomb" });
        plane.AddComponent<BoxCollider>();
        var spawn = template.AddComponent<ParticleSystem>(p =>
        {
            p.Main.Duration = 0.5f;
            p.Main.Loop = false;
            p.Main.PlayOnAwake = false;
        });
        template.AddComponent<StitchFieldBomb>(b =>
        {
            b._bombPlane = plane;
            b._spawnDelay = 0.3f;
            b._spawnEffect = spawn;
        });
        return template;
    }
}
