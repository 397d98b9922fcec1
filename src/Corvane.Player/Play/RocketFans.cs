using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Player.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// Where a stroke's rockets land, weighed against the fan the firework opens from the cell under the lifted finger:
/// n rockets at lerp(0, 180, (k + 1) / (n + 1)) degrees, opening upward; each first aims 2R cells away along its
/// angle (R the scene's disc radius), and when that spot is taken searches on from it, up to ten steps of 0 … 9 cells
/// each within 45 degrees of its angle. So every rocket lands inside the box its angle's search can reach, and each
/// angle of the fan takes one landing.
/// </summary>
internal sealed class RocketFans
{
    private const int SearchSteps = 10;
    private const float SearchSpread = 45f;

    private readonly PlaySession _session;
    private readonly PatternPlayer _player;
    private readonly List<Fan> _fans = [];
    private readonly List<(Fan Fan, Box Box)> _slots = [];
    private readonly List<(Vector2Int Cell, double At)> _landed = [];
    // Which landing holds each slot (an angle of a fan), -1 for none.
    private readonly List<int> _holder = [];

    private RocketFans(PlaySession session, PatternPlayer player) => (_session, _player) = (session, player);

    /// <summary>Weighs every rocket landing on the player's field from now on; a wrong one ends the run at the next weighing.</summary>
    public static void Attach(PlaySession session, PatternPlayer player)
    {
        var fans = new RocketFans(session, player);
        player.Fans = fans;
        player.Field.RocketLanded += (target, _) =>
        {
            if (session.Report.RocketMissed is not null)
                return;
            try
            {
                fans.Landed(target);
            }
            catch (FactMismatch missed)
            {
                // Met inside the game's own call: the run ends on it at the next stroke or the boosters' step.
                session.Report.RocketMissed = missed;
            }
        };
    }

    /// <summary>
    /// A stroke lifted at the screen point (not known: anywhere) fired this many rockets; the field's stitched cells
    /// before the lift's frame, when read, narrow where a rocket whose first aim was taken may land.
    /// </summary>
    public void Fired(Vector2? lifted, int rockets, bool[]? beforeLift = null)
    {
        if (rockets <= 0)
            return;
        // Every rocket fired so far has landed: what landed before is settled.
        if (_holder.All(h => h >= 0))
        {
            _fans.Clear();
            _slots.Clear();
            _holder.Clear();
            _landed.Clear();
        }
        var finger = lifted is { } at ? CellUnder(at) : new Vector2Int(int.MinValue, int.MinValue);
        var afterLift = lifted is not null && beforeLift is not null ? RocketSearch.Stitched(_player) : null;
        var boxes = new List<Box>();
        for (var k = 0; k < rockets; k++)
        {
            var angle = float.Lerp(0f, 180f, (k + 1) / (float)(rockets + 1));
            boxes.Add(lifted is null ? new Box(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue)
                : Sure(Reach(angle, finger), angle, Aim(angle, finger), beforeLift, afterLift));
        }
        // Its rockets set off in the frame the finger lifted.
        var fan = new Fan(finger, boxes, _session.Host.Clock.GameTime - PlaySession.FrameSeconds);
        _fans.Add(fan);
        foreach (var box in boxes)
        {
            _slots.Add((fan, box));
            _holder.Add(-1);
        }
    }

    // Each landing takes an angle of its own, of a fan fired before it whose box holds it; where the boxes of fans
    // in flight overlap, which angle sent which is not told, so the landings are shared out anew as needed.
    private void Landed(Vector2Int target)
    {
        // A rocket of a stroke not played through the field's player is not weighed.
        if (_fans.Count == 0)
            return;
        var now = _session.Host.Clock.GameTime;
        _landed.Add((target, now));
        if (Claim(_landed.Count - 1, new bool[_slots.Count]))
            return;
        var own = _fans.LastOrDefault(f => f.From <= now && f.Finger.X != int.MinValue) ?? _fans[0];
        var others = Enumerable.Range(0, _slots.Count).Where(s => _holder[s] < 0 && _slots[s].Fan != own && _slots[s].Fan.From <= now).Select(s => _slots[s].Fan).Distinct().Count();
        throw new FactMismatch("where a rocket landed, against the fans of the strokes in flight, the last lifted over cell " + At(own.Finger) + " (each rocket's angle lerp(0, 180, (k + 1) / (n + 1)) degrees, "
            + "opening upward; first aimed " + 2 * FieldCombos.RocketRange + " cells away, then searched on within " + SearchSpread.ToString(CultureInfo.InvariantCulture) + " degrees of it)",
            "a cell in " + string.Join(" or ", own.Boxes.Select(b => b.ToString())) + (others == 0 ? "" : ", or one of " + others + " other fans still in flight"), At(target));
    }

    // An augmenting path from the landing: a free slot that holds it, or one whose holder can move to another.
    private bool Claim(int landing, bool[] seen)
    {
        var (cell, at) = _landed[landing];
        for (var s = 0; s < _slots.Count; s++)
        {
            var (fan, box) = _slots[s];
            if (seen[s] || at < fan.From || !box.Contains(cell))
                continue;
            seen[s] = true;
            if (_holder[s] < 0 || Claim(_holder[s], seen))
            {
                _holder[s] = landing;
                return true;
            }
        }
        return false;
    }

    // Narrowed by the field's pictures around the lift: a free first aim is where the rocket lands; a taken one, where its search may end.
    private Box Sure(Box box, float angle, Vector2Int aim, bool[]? beforeLift, bool[]? afterLift)
    {
        if (beforeLift is null || afterLift is null)
            return box;
        if (RocketSearch.FreeAim(_player, aim, afterLift))
            return box with { Sure = [aim], AimFree = true };
        return box with { Sure = RocketSearch.Landings(_player, angle, aim, beforeLift, afterLift) };
    }

    // The first aim of one angle: 2R cells away along it.
    private static Vector2Int Aim(float angle, Vector2Int finger)
    {
        var rad = angle * MathF.PI / 180f;
        var reach = 2 * FieldCombos.RocketRange;
        return new Vector2Int(finger.X + Nearest(MathF.Cos(rad) * reach), finger.Y + Nearest(MathF.Sin(rad) * reach));
    }

    // The cells the rule's aim and search can reach for one angle, as a box.
    private static Box Reach(float angle, Vector2Int finger)
    {
        var (x, y) = (Aim(angle, finger).X, Aim(angle, finger).Y);
        // The extremes of cos and sin over the spread lie at its ends or at a whole multiple of 90 degrees inside it.
        var spread = new List<float> { angle - SearchSpread, angle + SearchSpread };
        for (var d = MathF.Ceiling(angle - SearchSpread); d <= angle + SearchSpread; d++)
            if (d % 90 == 0)
                spread.Add(d);
        var cos = spread.Select(a => MathF.Cos(a * MathF.PI / 180f)).ToList();
        var sin = spread.Select(a => MathF.Sin(a * MathF.PI / 180f)).ToList();
        int Low(float f) => Enumerable.Range(0, SearchSteps).Sum(j => Math.Min(0, Nearest(f * j)));
        int High(float f) => Enumerable.Range(0, SearchSteps).Sum(j => Math.Max(0, Nearest(f * j)));
        return new Box(x + Low(cos.Min()), x + High(cos.Max()), y + Low(sin.Min()), y + High(sin.Max()));
    }

    // The field's cells lie on a regular grid on the screen: the cell whose centre is nearest the point.
    private Vector2Int CellUnder(Vector2 point)
    {
        var width = _player.Pattern.MetaData.Width;
        var origin = _player.ScreenOfCell(0);
        var (ex, ey) = (_player.ScreenOfCell(1) - origin, _player.ScreenOfCell(width) - origin);
        var d = point - origin;
        var det = ex.X * ey.Y - ex.Y * ey.X;
        return new Vector2Int((int)MathF.Round((d.X * ey.Y - d.Y * ey.X) / det), (int)MathF.Round((ex.X * d.Y - ex.Y * d.X) / det));
    }

    private static int Nearest(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private static string At(Vector2Int c) => "(" + c.X + ", " + c.Y + ")";

    private sealed record Fan(Vector2Int Finger, List<Box> Boxes, double From);

    // Sure: where a taken first aim's search must end, when the picture at the lift tells (RocketSearch).
    private readonly record struct Box(int X0, int X1, int Y0, int Y1)
    {
        public HashSet<Vector2Int>? Sure { get; init; }

        // Whether Sure is the first aim alone, free as the rocket aimed.
        public bool AimFree { get; init; }

        public bool Contains(Vector2Int c) => Sure?.Contains(c) ?? (X0 <= c.X && c.X <= X1 && Y0 <= c.Y && c.Y <= Y1);

        public override string ToString() => Sure is { } aim && AimFree
            ? "its first aim " + At(aim.Single()) + ", free in the field's picture after the lift (unstitched, or nothing stitched around it)"
            : Sure is { } sure
            ? "the " + sure.Count + " cells of x " + sure.Min(c => c.X) + " … " + sure.Max(c => c.X) + ", y " + sure.Min(c => c.Y) + " … " + sure.Max(c => c.Y)
                + " its search may end on, its first aim taken (the first free spot a walk through taken cells on screen reaches, or the first aim)"
            : "x " + X0 + " … " + X1 + ", y " + Y0 + " … " + Y1;
    }
}
