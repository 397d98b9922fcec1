using Corvane.Engine;
using Corvane.Engine.Effects;
using Corvane.Player.Stitch;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The rockets one stroke's firework sends off, weighed against the cells the stroke drew: the colouring screen's
/// scene gives the firework its full number of rockets from a count of cells on, and in proportion below it,
/// truncated. Each cell a stroke draws starts a stitch effect on it (a cell drawn again too, as the needle's lines
/// draw a cut background's cells), so the stroke's cells are the stitch effects that start while its finger is down,
/// outside the tweens that run at each frame's start (a rocket of an earlier stroke landing there). The rockets are
/// the ones that appear in the scene, playing, in the frame the finger lifts. A stroke that finishes the pattern may
/// see the field hidden under the completion's popup before the finger lifts: the lift never reaches it, so no
/// rocket is due.
/// </summary>
internal sealed class StrokeRockets : IDisposable
{
    private readonly GameHost _host;
    private readonly StitchControllerGame _field;
    private bool _lifting, _lifted, _hiddenAtLift;
    private readonly Dictionary<StitchAnimation, float> _effects = [];
    // Kept: read at each frame's start and end while the finger is down.
    private readonly List<StitchAnimation> _found = [];
    private HashSet<ParticleSystem> _rockets = [];

    public StrokeRockets(GameHost host, StitchControllerGame field)
    {
        _host = host;
        _field = field;
        host.BeforeFrame += AtFrameStart;
        host.AfterFrame += AtFrameEnd;
    }

    /// <summary>The cells the stroke drew so far.</summary>
    public int Cells { get; private set; }

    // The tweens run first at a frame's start: what they stitch or put back in the pool is done by now. A step
    // may run frames of no time before its own (the I/O's), so the finger's lift is met in the first frame after it.
    private void AtFrameStart()
    {
        if (_lifted)
            return;
        if (_lifting)
        {
            _rockets = Rockets();
            _hiddenAtLift = !_field.SceneObject.ActiveInHierarchy;
            _lifted = true;
            return;
        }
        SceneManager.FindAll(_found);
        _effects.Clear();
        foreach (var a in _found)
            _effects.Add(a, a.CurrentTime);
        _found.Clear();
    }

    // An effect starts at its time 0: one that was not playing, or that the pool gave out again with its time reset.
    private void AtFrameEnd()
    {
        if (_lifted)
            return;
        SceneManager.FindAll(_found);
        foreach (var a in _found)
            if (!_effects.TryGetValue(a, out var was) || a.CurrentTime < was)
                Cells++;
        _found.Clear();
    }

    /// <summary>Before the finger lifts.</summary>
    public void Lifting() => _lifting = true;

    /// <summary>After the finger lifted: ends the run when the rockets that set off differ from the stroke's due.</summary>
    public int Expect()
    {
        var fired = Rockets().Count(r => !_rockets.Contains(r));
        if (_hiddenAtLift)
        {
            PlaySession.Expect("rockets that set off as a stroke of " + Cells + " cells ended on a field the completion hid before the finger lifted (the lift never reaches it)", 0, fired);
            return fired;
        }
        var due = Math.Min((int)(Cells / (float)FieldCombos.PixelsToMaxEffect * FieldCombos.MaxRockets), FieldCombos.MaxRockets);
        PlaySession.Expect("rockets that set off as a stroke of " + Cells + " cells ended (cells it drew, a stitch effect each; the colouring screen's firework: "
            + FieldCombos.MaxRockets + " from " + FieldCombos.PixelsToMaxEffect + " cells on, in proportion below, truncated)", due, fired);
        return fired;
    }

    public void Dispose()
    {
        _host.BeforeFrame -= AtFrameStart;
        _host.AfterFrame -= AtFrameEnd;
    }

    private static HashSet<ParticleSystem> Rockets() =>
        [.. SceneManager.FindAll<ParticleSystem>().Where(p => p.IsPlaying && p.SceneObject.Name == FieldCombos.RocketName)];
}
