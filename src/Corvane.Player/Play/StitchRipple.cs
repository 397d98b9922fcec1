using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The ripple of a tap booster's stitch effects: each cell's effect shows after a delay that grows with its distance
/// from the tapped cell by the booster's rule (the bomb (d / radius)² of its duration, the fill d times its delay,
/// the fill colour the square root of d times its delay). Read on the effects the field spawns: the frame each
/// appears, and the first frame its material's clock reaches zero, when it starts to draw. Watched from just before
/// the tap for a few seconds only; an effect already alive at the start is not one of the use's.
/// </summary>
internal sealed class StitchRipple : IDisposable
{
    // Frames an effect's start may differ by: the frame it was spawned in and the one its clock crossed zero in.
    private const int ToleranceFrames = 2;

    // Of a cell's width: each effect is spawned at the cell's own scale.
    private const float SizeSlack = 0.25f;

    // A watch no verdict came to (its use failed first) stops by itself.
    private const double WatchSeconds = 6;

    private readonly PlaySession _session;
    private readonly double _from;
    private readonly PatternPlayer _player;
    private readonly Vector2Int _tapped;
    private readonly Func<float, float> _rule;
    private readonly string _ruleText;
    private readonly HashSet<StitchAnimation> _before = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<StitchAnimation, (double Spawned, double Shown)> _seen = new(ReferenceEqualityComparer.Instance);

    private StitchRipple(PlaySession session, PatternPlayer player, Vector2Int tapped, Func<float, float> rule, string ruleText)
    {
        (_session, _player, _tapped, _rule, _ruleText) = (session, player, tapped, rule, ruleText);
        _from = session.Host.Clock.GameTime;
        foreach (var effect in SceneManager.FindAll<StitchAnimation>())
            if (effect.SceneObject.ActiveInHierarchy)
                _before.Add(effect);
        session.Host.AfterFrame += Look;
    }

    // No configuration file or scene data sets the ripples' timings: they are the boosters' own defaults, which
    // the colouring screen's build keeps.
    private const float BombSeconds = 0.8f;
    private const float FillDelay = 0.1f;

    /// <summary>Watches the ripple of the booster's use on the cell; none for a booster without a ripple rule.</summary>
    public static StitchRipple? Watch(PlaySession session, PatternPlayer player, BoosterType booster, int cell)
    {
        var tapped = new Vector2Int(cell % player.Pattern.MetaData.Width, cell / player.Pattern.MetaData.Width);
        const float r = BoostersStep.BombRadius;
        return booster switch
        {
            BombBooster => new(session, player, tapped, d => d / r * (d / r) * BombSeconds, "(d / " + N(r) + ")² × " + N(BombSeconds) + " s"),
            FillColorBooster => new(session, player, tapped, d => MathF.Sqrt(d * FillDelay), "√(d × " + N(FillDelay) + ") s"),
            FillBooster => new(session, player, tapped, d => d * FillDelay, "d × " + N(FillDelay) + " s"),
            _ => null,
        };
    }

    public void Dispose() => _session.Host.AfterFrame -= Look;

    private void Look()
    {
        var now = _session.Host.Clock.GameTime;
        if (now - _from > WatchSeconds)
        {
            Dispose();
            return;
        }
        foreach (var effect in SceneManager.FindAll<StitchAnimation>())
        {
            if (_before.Contains(effect) || !effect.SceneObject.ActiveInHierarchy)
                continue;
            if (!_seen.TryGetValue(effect, out var times))
                times = (now, -1);
            if (times.Shown < 0 && effect._renderer?.Material is { } material && material.GetFloat(StitchAnimation.AnimationCurrentTimeId) >= 0)
                times.Shown = now;
            _seen[effect] = times;
        }
        // A pooled effect that went away may come back as one of this use's.
        _before.RemoveWhere(e => e.IsDestroyed || !e.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Steps on until every effect of the use has started (a bound of seconds), then weighs each start against the rule.</summary>
    public void Expect(float boundSeconds = 3f)
    {
        _session.StepUntil(() => _seen.Values.All(t => t.Shown >= 0), boundSeconds);
        Dispose();
        if (_seen.Count == 0)
            return;
        var used = _seen.Values.Min(t => t.Spawned);
        var meta = _player.Pattern.MetaData;
        var (origin, right, up) = (_player.Field.GetPixelWorldPosition(0, 0), _player.Field.GetPixelWorldPosition(1, 0), _player.Field.GetPixelWorldPosition(0, 1));
        var tolerance = ToleranceFrames * PlaySession.FrameSeconds;
        var (worst, worstOff) = ((string?)null, 0.0);
        var pitch = Vector3.Distance(origin, right);
        var (oddSize, oddOff) = ((string?)null, 0f);
        foreach (var (effect, times) in _seen)
        {
            var at = effect.Transform.Position;
            var cell = new Vector2Int((int)MathF.Round((at.X - origin.X) / (right.X - origin.X)), (int)MathF.Round((at.Y - origin.Y) / (up.Y - origin.Y)));
            if (cell.X < 0 || cell.Y < 0 || cell.X >= meta.Width || cell.Y >= meta.Height)
                continue;
            var size = effect.Transform.LossyScale.X / pitch;
            if (MathF.Abs(size - 1) > SizeSlack && MathF.Abs(size - 1) > oddOff)
                (oddSize, oddOff) = ($"({cell.X}, {cell.Y}) {N(size)} cells wide", MathF.Abs(size - 1));
            var d = Vector2Int.Distance(cell, _tapped);
            var due = _rule(d);
            var seen = times.Shown < 0 ? double.PositiveInfinity : times.Shown - used;
            var off = Math.Abs(seen - due);
            if (off > tolerance && off > worstOff)
                (worst, worstOff) = ($"({cell.X}, {cell.Y}) at distance {N(d)} after {(times.Shown < 0 ? "none" : N((float)seen))} s", off);
        }
        PlaySession.Expect("the stitch effects of " + _player.Pattern.ID + " from the tapped cell (" + _tapped.X + ", " + _tapped.Y + "), each started "
            + _ruleText + " after the use, within " + ToleranceFrames + " frames (" + _seen.Count + " effects)", "all", worst ?? "all");
        PlaySession.Expect("the stitch effects of " + _player.Pattern.ID + " from the tapped cell (" + _tapped.X + ", " + _tapped.Y + "), each one cell large ("
            + _seen.Count + " effects)", "all", oddSize ?? "all");
    }

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
