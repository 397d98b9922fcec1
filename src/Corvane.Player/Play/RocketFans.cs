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

    private readonly PatternPlayer _player;
    private readonly List<Fan> _flying = [];

    private RocketFans(PatternPlayer player) => _player = player;

    /// <summary>Weighs every rocket landing on the player's field from now on; a wrong one ends the run at the next weighing.</summary>
    public static void Attach(PlaySession session, PatternPlayer player)
    {
        var fans = new RocketFans(player);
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

    /// <summary>A stroke lifted at the screen point fired this many rockets.</summary>
    public void Fired(Vector2 lifted, int rockets)
    {
        if (rockets <= 0)
            return;
        var finger = CellUnder(lifted);
        var boxes = Enumerable.Range(0, rockets).Select(k => Reach(float.Lerp(0f, 180f, (k + 1) / (float)(rockets + 1)), finger)).ToList();
        _flying.Add(new Fan(finger, boxes));
    }

    private void Landed(Vector2Int target)
    {
        // Strokes follow one another quickly: a landing is the earliest fan's whose angles can take it with the ones
        // landed before, one each (where the fans' boxes overlap, which angle sent which is not told).
        foreach (var fan in _flying)
        {
            fan.Landed.Add(target);
            if (!Matches(fan.Boxes, fan.Landed, 0, Enumerable.Repeat(-1, fan.Boxes.Count).ToArray()))
            {
                fan.Landed.RemoveAt(fan.Landed.Count - 1);
                continue;
            }
            if (fan.Landed.Count == fan.Boxes.Count)
                _flying.Remove(fan);
            return;
        }
        // Or the fans in flight share out their landings another way, each to an angle of its own.
        if (_flying.Count > 1)
        {
            var slots = _flying.SelectMany(f => f.Boxes.Select(b => (Fan: f, Box: b))).ToList();
            var landed = _flying.SelectMany(f => f.Landed).Append(target).ToList();
            var taken = new int[slots.Count];
            Array.Fill(taken, -1);
            if (Matches(slots.Select(t => t.Box).ToList(), landed, 0, taken))
            {
                foreach (var fan in _flying)
                    fan.Landed.Clear();
                for (var b = 0; b < slots.Count; b++)
                    if (taken[b] >= 0)
                        slots[b].Fan.Landed.Add(landed[taken[b]]);
                _flying.RemoveAll(f => f.Landed.Count == f.Boxes.Count);
                return;
            }
        }
        // A rocket of a stroke not played through the field's player is not weighed.
        if (_flying.Count == 0)
            return;
        var first = _flying[0];
        throw new FactMismatch("where a rocket landed, from the fan of a stroke lifted over cell " + At(first.Finger) + " (each rocket's angle lerp(0, 180, (k + 1) / (n + 1)) degrees, "
            + "opening upward; first aimed " + 2 * FieldCombos.RocketRange + " cells away, then searched on within " + SearchSpread.ToString(CultureInfo.InvariantCulture) + " degrees of it)",
            "a cell in " + string.Join(" or ", first.Boxes.Select(b => b.ToString())) + (first.Landed.Count == 0 ? "" : ", beside the landings at " + string.Join(" ", first.Landed.Select(At))),
            At(target));
    }

    // Whether the landings from the i-th on can each take a box not taken yet that holds it; taken[b] names its landing.
    private static bool Matches(List<Box> boxes, List<Vector2Int> landed, int i, int[] taken)
    {
        if (i == landed.Count)
            return true;
        for (var b = 0; b < boxes.Count; b++)
        {
            if (taken[b] >= 0 || !boxes[b].Contains(landed[i]))
                continue;
            taken[b] = i;
            if (Matches(boxes, landed, i + 1, taken))
                return true;
            taken[b] = -1;
        }
        return false;
    }

    // The cells the rule's aim and search can reach for one angle, as a box.
    private static Box Reach(float angle, Vector2Int finger)
    {
        var rad = angle * MathF.PI / 180f;
        var reach = 2 * FieldCombos.RocketRange;
        var (x, y) = (finger.X + Nearest(MathF.Cos(rad) * reach), finger.Y + Nearest(MathF.Sin(rad) * reach));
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

    private sealed record Fan(Vector2Int Finger, List<Box> Boxes)
    {
        public List<Vector2Int> Landed { get; } = [];
    }

    private readonly record struct Box(int X0, int X1, int Y0, int Y1)
    {
        public bool Contains(Vector2Int c) => X0 <= c.X && c.X <= X1 && Y0 <= c.Y && c.Y <= Y1;

        public override string ToString() => "x " + X0 + " … " + X1 + ", y " + Y0 + " … " + Y1;
    }
}
