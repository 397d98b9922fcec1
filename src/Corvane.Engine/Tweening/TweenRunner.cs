namespace Corvane.Engine.Tweening;

/// <summary>The tweens of one host, advanced at the start of every frame after the clocks.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private GameHost? _host;

    public static TweenRunner For(GameHost host) => host.Service<TweenRunner>(static (runner, host) =>
    {
        runner._host = host;
        host.BeforeFrame += runner.Tick;
    });

    public static TweenRunner Current => For(GameHost.RequireCurrent());

    public int Count => _tweens.Count;

    public IReadOnlyList<Tween> Active => _tweens;

    public T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        tween.InRunner = true;
        return tween;
    }

    // A tween that joined a sequence is dropped at the end of the pass (it is flagged as nested), so the list
    // can be walked by index while callbacks make or nest tweens.
    public void Remove(Tween tween)
    {
        if (!_ticking && _tweens.Remove(tween))
            tween.InRunner = false;
    }

    private bool _ticking;

    private void Tick()
    {
        if (_tweens.Count == 0 || _host is null)
            return;
        var clock = _host.Clock;
        var game = clock.DeltaTime;
        var real = clock.UnscaledDeltaTime;
        _ticking = true;
        try
        {
            // Tweens made by callbacks during this pass start with the next frame.
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.Nested)
                    t.Step(game, real);
            }
        }
        finally
        {
            _ticking = false;
        }
        _tweens.RemoveAll(static t =>
        {
            if (t.IsActive && !t.Nested)
                return false;
            t.InRunner = false;
            return true;
        });
    }
}
