namespace Corvane.Engine.Tweening;

/// <summary>The tweens of one host, advanced at the start of every frame after the clocks.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private GameHost? _host;

    public static TweenRunner For(GameHost host)
    {
        var runner = host.Service<TweenRunner>();
        if (runner._host is null)
        {
            runner._host = host;
            host.BeforeFrame += runner.Tick;
        }
        return runner;
    }

    public static TweenRunner Current => For(GameHost.RequireCurrent());

    public int Count => _tweens.Count;

    public IReadOnlyList<Tween> Active => _tweens;

    public T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    public void Remove(Tween tween) => _tweens.Remove(tween);

    private void Tick()
    {
        if (_tweens.Count == 0 || _host is null)
            return;
        var clock = _host.Clock;
        // Tweens made by callbacks during this pass start with the next frame.
        var batch = _tweens.ToArray();
        foreach (var t in batch)
            t.Step(clock.DeltaTime, clock.UnscaledDeltaTime);
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
