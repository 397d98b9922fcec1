using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The reward flight's icons, watched frame by frame under the flight's own container: one icon drawn in flight
/// for each of the grant's count (at least one, at most 32), each growing on its way to the gathering point and
/// landing on the HUD at the size it started at, which the reward bubble gives as 1.
/// </summary>
internal sealed class RewardFlightIcons : IDisposable
{
    // The bubble launches its icons at scale 1; a frame short of the landing the shrink is all but done.
    private const float StartScale = 1f, Tolerance = 0.1f;

    // A burst of more icons than this would hide the HUD.
    private const int MostIcons = 32;

    private readonly GameHost _host;
    private readonly SceneObject? _container;
    private readonly Dictionary<SceneObject, float> _flying = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<float> _landed = [];

    public RewardFlightIcons(GameHost host, CurrencyFly fly)
    {
        (_host, _container) = (host, fly._currencyFlyContainer);
        _host.AfterFrame += Watch;
    }

    // A copy counts as an icon in flight once something of it is drawn: an empty or hidden one shows nothing.
    private static bool Drawn(SceneObject copy) =>
        copy.ActiveInHierarchy && copy.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > 0.05f);

    private void Watch()
    {
        if (_container is null || _container.IsDestroyed)
            return;
        foreach (var (copy, scale) in _flying.ToList())
            if (copy.IsDestroyed || !ReferenceEquals(copy.Parent, _container))
            {
                _landed.Add(scale);
                _flying.Remove(copy);
            }
        foreach (var copy in _container.Children)
            if (Drawn(copy))
            {
                _seen.Add(copy);
                _flying[copy] = copy.Transform.LocalScale.X;
            }
    }

    /// <summary>The icons seen drawn in flight so far.</summary>
    public int Seen => _seen.Count;

    /// <summary>As many icons were drawn in flight as the grant counts, within the burst's bounds.</summary>
    public void ExpectCount(string where, string currency, int count) =>
        PlaySession.Expect("icons drawn in flight by " + where + "'s flight of +" + count.ToString(CultureInfo.InvariantCulture) + " " + currency
                + " (one for each of the grant, at least 1, at most " + MostIcons + ")",
            Math.Clamp(count, 1, MostIcons), Seen);

    /// <summary>Every icon that landed did so at its start size.</summary>
    public void Expect(string where)
    {
        string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var off = _landed.Where(s => MathF.Abs(s - StartScale) > Tolerance).ToList();
        PlaySession.Expect("the scale of the icons " + where + " flew as they landed on the HUD (" + _landed.Count + " landed)",
            "at " + N(StartScale), _landed.Count == 0 ? "none landed" : off.Count == 0 ? "at " + N(StartScale) : string.Join(", ", off.Select(N).Distinct()));
    }

    public void Dispose() => _host.AfterFrame -= Watch;
}
