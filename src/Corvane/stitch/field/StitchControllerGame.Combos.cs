using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Effects;
using Corvane.Engine.Tweening;

namespace Corvane.Stitch;

// The stroke combos: the firework charges while a stroke stitches and fires rockets when the finger lifts;
// the bomb marks a square of one colour around the stroke's first cell and leaves a field bomb once the
// stroke has stitched all of it. Neither costs anything.
public partial class StitchControllerGame
{
    /// <summary>How far towards the camera (negative z) the finger's point and the area particles sit.</summary>
    public const float FingerDepth = 2f;
    public const float AreaDepth = 1.5f;

    // Firework Settings
    [Serialized] public bool _enableFireworkCombo;
    [Serialized] public int _pixelsToMaxEffect = 30;
    [Serialized] public int _maxRocketsCount = 3;
    [Serialized] public int _rocketExplosionRange = 2;
    [Serialized] public int _targetUncoloredRange = 1;
    [Serialized] public float _rocketSpeed = 0.05f;
    [Serialized] public SceneObject? _fireworkLoadParts;
    [Serialized] public SceneObject? _fireworkExplodeParts;
    [Serialized] public SceneObject? _fireworkRocket;
    [Serialized] public SceneObject? _fireworkRocketExplosion;

    // Bomb Settings
    [Serialized] public bool _enableBombCombo;
    [Serialized] public int _bombSpawnAreaSize = 3;
    [Serialized] public int _bombExplosionDistance = 3;
    [Serialized] public SceneObject? _bombPrefab;
    [Serialized] public SceneObject? _bombSpawnAreaEffect;

    private ParticleSystem? _fireworkLoadPartsInstance;
    private Dictionary<Vector2Int, ParticleSystem?>? _bombSpawnArea;

    /// <summary>Raised for every rocket fired: its fan angle in degrees and the cell it flies to.</summary>
    public event Action<float, Vector2Int>? RocketFired;

    /// <summary>Raised when a rocket lands: its cell and the cells its disc newly stitched.</summary>
    public event Action<Vector2Int, int>? RocketLanded;

    /// <summary>Raised when a stroke leaves a field bomb.</summary>
    public event Action<StitchFieldBomb>? FieldBombLeft;

    /// <summary>The cells the bomb combo marked for the running stroke; none between strokes.</summary>
    public IReadOnlyCollection<Vector2Int>? BombSpawnArea => _bombSpawnArea?.Keys;

    /// <summary>Rockets for a stroke of <paramref name="count"/> cells: the full number from the set count on.</summary>
    public int RocketCount(int count)
    {
        if (_pixelsToMaxEffect <= 0)
            return _maxRocketsCount;
        return Math.Min((int)(count / (float)_pixelsToMaxEffect * _maxRocketsCount), _maxRocketsCount);
    }

    // ---- firework ----

    public void SpawnFireworkEffect(Vector2 screenPosition)
    {
        if (!_enableFireworkCombo)
            return;
        _fireworkLoadPartsInstance = SpawnParticles(_fireworkLoadParts, FingerWorldPoint(screenPosition));
        _fireworkLoadPartsInstance?.Play();
    }

    public void ComputeFireworkEffect(Vector2 screenPosition)
    {
        if (!_enableFireworkCombo || _fireworkLoadPartsInstance is null)
            return;
        _fireworkLoadPartsInstance.Transform.Position = FingerWorldPoint(screenPosition);
        _fireworkLoadPartsInstance.Emission.RateOverTime = 5 * RocketCount(_coloredSegmentsCount);
    }

    public void DestroyFireworkEffect(Vector2 screenPosition)
    {
        if (!_enableFireworkCombo)
            return;
        var p = FingerWorldPoint(screenPosition);
        var n = RocketCount(_coloredSegmentsCount);
        var from = GetPixel(screenPosition);
        for (var k = 0; k < n; k++)
        {
            var angle = float.Lerp(0f, 180f, (k + 1) / (float)(n + 1));
            var target = GetRocketTargetPixel(angle, from);
            RocketFired?.Invoke(angle, target);
            var rocket = SpawnParticles(_fireworkRocket, p);
            rocket?.Play();
            var distance = Vector2Int.Distance(from, target);
            var burst = n;
            Tweens.Value(0f, 1f, (distance + 1) * _rocketSpeed, v =>
                {
                    if (rocket is not null)
                        rocket.Transform.Position = RocketPosition(p, target, v, burst);
                })
                .SetEase(Ease.InQuad)
                .OnComplete(() =>
                {
                    if (_pattern is null)
                        return;
                    var before = _pattern.ProgressMetaData.PixelsColoredHistory.Count;
                    PlayExplosionEffect(target, _rocketExplosionRange, 0.2f);
                    RocketLanded?.Invoke(target, _pattern.ProgressMetaData.PixelsColoredHistory.Count - before);
                    SpawnEffectOnPixel(_fireworkRocketExplosion, target.X, target.Y);
                    RecycleAfterDuration(rocket);
                    _vibrationHapticService?.Light();
                });
        }
        if (n > 0)
        {
            var burst = SpawnParticles(_fireworkExplodeParts, p);
            burst?.Play();
            RecycleAfterDuration(burst);
        }
        if (_fireworkLoadPartsInstance is { } charging)
        {
            charging.Stop();
            RecycleAfterDuration(charging);
            _fireworkLoadPartsInstance = null;
        }
    }

    /// <summary>Where a rocket flies for a fan angle: 2R cells away, or a free spot found nearby on screen.</summary>
    public Vector2Int GetRocketTargetPixel(float angle, Vector2Int center)
    {
        var r = _rocketExplosionRange;
        var rad = angle * MathF.PI / 180f;
        var t = center + new Vector2Int(Nearest(MathF.Cos(rad) * 2 * r), Nearest(MathF.Sin(rad) * 2 * r));
        if (!IsStitchedNear(t) || GetPixelsInRange(t, _targetUncoloredRange, true).Count == 0)
            return t;
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var p = t;
            for (var j = 0; j < 10; j++)
            {
                var a = (angle + EngineRandom.Range(-45f, 45f)) * MathF.PI / 180f;
                p += new Vector2Int(Nearest(MathF.Cos(a) * j), Nearest(MathF.Sin(a) * j));
                if (!IsOnScreen(GetPixelWorldPosition(p.X, p.Y)))
                    break;
                if (!IsStitchedNear(p) && GetPixelsInRange(p, _targetUncoloredRange, true).Count == 0)
                    return p;
            }
        }
        return t;
    }

    /// <summary>The in-grid cells of the square center ± range, x outer and y inner, whose stitched state is <paramref name="colored"/>.</summary>
    public List<Vector2Int> GetPixelsInRange(Vector2Int center, int range, bool colored)
    {
        var list = new List<Vector2Int>();
        for (var x = center.X - range; x <= center.X + range; x++)
            for (var y = center.Y - range; y <= center.Y + range; y++)
                if (InGrid(x, y) && IsStitchedAsDrawn(x, y) == colored)
                    list.Add(new Vector2Int(x, y));
        return list;
    }

    // Off the grid the nearest edge cell answers.
    private bool IsStitchedNear(Vector2Int p) =>
        Width > 0 && IsStitchedAsDrawn(Math.Clamp(p.X, 0, Width - 1), Math.Clamp(p.Y, 0, Width - 1));

    // The bottom 200 pixels, where the palette bar lies, count as off screen.
    private bool IsOnScreen(Vector3 world)
    {
        var camera = Camera.Main ?? _camera;
        if (camera is null)
            return false;
        var low = camera.ScreenToWorldPoint(new Vector3(0, 200, 0));
        var high = camera.ScreenToWorldPoint(new Vector3(DeviceScreen.Width, DeviceScreen.Height, 0));
        return low.X < world.X && world.X < high.X && low.Y < world.Y && world.Y < high.Y;
    }

    // The rocket wobbles sideways most at mid-flight and lands exactly on the target.
    private Vector3 RocketPosition(Vector3 from, Vector2Int target, float v, int burst)
    {
        var end = GetPixelWorldPosition(target.X, target.Y) - new Vector3(0, 0, FingerDepth);
        var q = from + (end - from) * Math.Clamp(v, 0f, 1f);
        var toEnd = end - q;
        var d = toEnd.LengthSquared() > 0 ? Vector3.Normalize(toEnd) : Vector3.Zero;
        var m = Noise.Perlin(v, burst) - 0.5f;
        var w = v < 0.5f ? v : 1f - v;
        return new Vector3(q.X + w * d.Y * m, q.Y - w * d.X * m, q.Z);
    }

    private static int Nearest(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    // ---- bomb ----

    public void SpawnBombEffect(Vector2 screenPosition)
    {
        if (!_enableBombCombo || _pattern is null)
            return;
        var meta = _pattern.MetaData;
        var start = _touchStartPixel;
        if (!InGrid(start.X, start.Y))
            return;
        var colour = meta.GetPixelColor(start.X, start.Y);
        var half = (int)((_bombSpawnAreaSize - 1) * 0.5f);
        var area = new List<Vector2Int>();
        for (var x = start.X - half; x <= start.X + half; x++)
            for (var y = start.Y - half; y <= start.Y + half; y++)
                if (InGrid(x, y) && !IsStitchedAsDrawn(x, y) && meta.GetPixelColor(x, y) == colour)
                    area.Add(new Vector2Int(x, y));
        if (area.Count != _bombSpawnAreaSize * _bombSpawnAreaSize - 1)
            return;
        _bombSpawnArea = [];
        foreach (var cell in area)
        {
            var particles = SpawnParticles(_bombSpawnAreaEffect, AreaPoint(cell));
            particles?.Play();
            _bombSpawnArea[cell] = particles;
        }
    }

    public void ComputeBombEffect(Vector2 screenPosition)
    {
        if (!_enableBombCombo || _bombSpawnArea is null)
            return;
        var centre = AreaPoint(_touchStartPixel);
        foreach (var (cell, particles) in _bombSpawnArea)
        {
            if (particles is null || !IsStitchedAsDrawn(cell.X, cell.Y))
                continue;
            Tweens.Kill(particles.Transform);
            Tweens.Move(particles.Transform, centre, 0.5f).SetEase(Ease.OutBack)
                .OnComplete(() => particles.Main.StartSpeed = 0.05f);
        }
    }

    public void DestroyBombEffect(Vector2 screenPosition)
    {
        if (!_enableBombCombo || _bombSpawnArea is null)
            return;
        var area = _bombSpawnArea;
        _bombSpawnArea = null;
        foreach (var particles in area.Values)
        {
            if (particles is null)
                continue;
            Tweens.Kill(particles.Transform);
            particles.Stop();
            RecycleAfterDuration(particles);
        }
        if (area.Keys.Any(c => !IsStitchedAsDrawn(c.X, c.Y)) || _coloredSegmentsCount < area.Count || _bombPrefab is null)
            return;
        // A bomb destroys itself when it explodes, so it is made rather than taken from the pool.
        var bombObject = Templates.Instantiate(_bombPrefab);
        bombObject.Transform.Position = AreaPoint(_touchStartPixel);
        var bomb = bombObject.GetComponent<StitchFieldBomb>();
        if (bomb is null)
            return;
        bomb.Init(_touchStartPixel, _bombExplosionDistance);
        FieldBombLeft?.Invoke(bomb);
    }

    // ---- geometry and effects ----

    /// <summary>The finger's point on the field, two units towards the camera; (0, 0) when the ray misses.</summary>
    public Vector3 FingerWorldPoint(Vector2 screenPosition)
    {
        var camera = _camera ?? Camera.Main;
        var hit = camera is not null && Physics.Raycast(camera.ScreenPointToRay(screenPosition), out var h) ? h.Point : Vector3.Zero;
        return new Vector3(hit.X, hit.Y, -FingerDepth);
    }

    private Vector3 AreaPoint(Vector2Int cell) => GetPixelWorldPosition(cell.X, cell.Y) - new Vector3(0, 0, AreaDepth);

    private static ParticleSystem? SpawnParticles(SceneObject? template, Vector3 position)
    {
        if (template is null)
            return null;
        return template.Spawn(null, position, Quaternion.Identity)?.GetComponent<ParticleSystem>();
    }

    private static void RecycleAfterDuration(ParticleSystem? particles)
    {
        if (particles is null)
            return;
        var obj = particles.SceneObject;
        Tweens.DelayedCall(particles.Main.Duration, () =>
        {
            if (!obj.IsDestroyed)
                obj.Recycle();
        });
    }
}
