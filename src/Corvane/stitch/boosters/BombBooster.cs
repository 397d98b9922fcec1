using System.Numerics;

namespace Corvane.Stitch;

/// <summary>Stitches a disc of every colour around the tapped cell; a tap where everything is stitched spends nothing.</summary>
public class BombBooster : AreaBooster
{
    public const string KEY_USE = "UseBoosterBomb";

    [Engine.Serialized] public int _bombRadius = 6;
    [Engine.Serialized] public float _animationDuration = 0.8f;

    public BombBooster() => _state = States.Bomb;

    protected override string KeyUse => KEY_USE;

    protected override CURRENCY Currency => CURRENCY.Bomb;

    public override void UseBoosterOnPlace(Vector2 screenPosition)
    {
        base.UseBoosterOnPlace(screenPosition);
        if (!HasPattern)
            return;
        var field = _stitchController!;
        var c = TappedCell(screenPosition, out var uv);
        // A miss or a disc with nothing left keeps the bomb selected for the next tap.
        if (uv == Vector2.Zero || field.AllPixelColoredInRadiusZone(c, _bombRadius))
            return;
        if (_effectPrefab is not null)
            field.SpawnEffectOnPixel(_effectPrefab, c.X, c.Y);
        if (field.PlayExplosionEffect(c, _bombRadius, _animationDuration).Count > 0)
        {
            _vibrationHapticService?.Medium();
            Spend();
        }
        EndUse();
    }
}
