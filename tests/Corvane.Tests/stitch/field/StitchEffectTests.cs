/*
 * Checks the short animation played on each newly stitched cell: where it appears, how it ends and
 * how a disc staggers it. Open gives the field a hand-built effect template, and the tests then
 * stitch through the field and look up the spawned copies in the shared ObjectPool by that
 * template.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class StitchEffectTests
{
    // The effect template as the field's scene data holds it: a quad drawn by the effect shader, ended by time.
    private static SceneObject EffectTemplate()
    {
        var template = new SceneObject("StitchEffect", Templates.Holder);
        template.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = template.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(StitchEffectShader.Instance));
        // With recycling on, an effect that has run its time goes back to the pool, where the next
        // stitch can take it.
        var ender = template.AddComponent<DestroyByTime>(d => d.isRecycle = true);
        template.AddComponent<StitchAnimation>(a =>
        {
            a._renderer = renderer;
            a._destroyByTime = ender;
        });
        return template;
    }

    private static (FieldFixture<StitchController> Fixture, SceneObject Template) Open()
    {
        var template = EffectTemplate();
        var fixture = new FieldFixture<StitchController>(init: f => f._stitchEffectPrefab = template);
        fixture.Field.Init(Make(Meta(4, new int[16], Red)));
        return (fixture, template);
    }

    [Fact]
    public void AStitchPlaysAPooledEffectOnItsCellThatEndsItself()
    {
        using var host = new GameHost();
        var (fixture, template) = Open();

        fixture.Field.ColorPixel(1, 2, (Color)Red, true);

        var effect = Assert.Single(ObjectPool.instance.GetSpawned(template));
        // The effect sits one unit along negative z from its cell.
        Assert.Equal(fixture.Field.GetPixelWorldPosition(1, 2) - Vector3.UnitZ, effect.Transform.Position);
        Assert.Equal(new Vector3(2), effect.Transform.LocalScale);
        Assert.Equal((Color)Red, effect.GetComponent<MeshRenderer>()!.Material!.GetColor(StitchAnimation.BaseColorId));
        host.StepSeconds(0.45f);
        Assert.False(effect.ActiveSelf);
        Assert.Empty(ObjectPool.instance.GetSpawned(template));
        // Counted after the first effect has returned. The second stitch must lower the count by
        // one, which shows that it took a pooled copy instead of making a new one.
        var copies = ObjectPool.instance.CountPooled(template);

        fixture.Field.ColorPixel(2, 2, (Color)Red, true);
        Assert.Single(ObjectPool.instance.GetSpawned(template));
        Assert.Equal(copies - 1, ObjectPool.instance.CountPooled(template));
    }

    [Fact]
    public void ADiscRipplesItsEffectsOutFromTheCentre()
    {
        using var host = new GameHost();
        var (fixture, template) = Open();

        fixture.Field.PlayExplosionEffect(new Vector2Int(1, 1), 2, 0.8f);

        // A waiting effect starts at a negative time, so its sign is turned to get the delay.
        var delays = ObjectPool.instance.GetSpawned(template)
            .Select(e => (Cell: e.Transform.Position, Delay: -e.GetComponent<StitchAnimation>()!.CurrentTime))
            .ToList();
        // A disc of radius 2 has 13 cells; around (1, 1) the cells (-1, 1) and (1, -1) fall
        // outside the grid, leaving 11.
        Assert.Equal(11, delays.Count);
        Assert.Equal(0f, delays.Single(d => d.Cell == fixture.Field.GetPixelWorldPosition(1, 1) - Vector3.UnitZ).Delay);
        // The delay grows with the square of distance over radius: 0.8 * (1/2)² = 0.2 at one cell,
        // and the full 0.8 at the rim.
        Assert.Equal(0.2f, delays.Single(d => d.Cell == fixture.Field.GetPixelWorldPosition(2, 1) - Vector3.UnitZ).Delay, 5);
        Assert.Equal(0.8f, delays.Single(d => d.Cell == fixture.Field.GetPixelWorldPosition(3, 1) - Vector3.UnitZ).Delay, 5);
    }
}
