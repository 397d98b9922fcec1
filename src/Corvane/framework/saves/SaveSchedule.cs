using Corvane.Engine;

namespace Corvane;

/// <summary>
/// When a save service writes its document: a request marks a write pending and writes it at once when
/// forced, else 0.5 s of game time later; requests while one is pending add nothing. On pause or quit the
/// process may be gone before a delayed write fires, so then a request writes at once.
/// </summary>
internal sealed class SaveSchedule(Action write, object context)
{
    private const float SaveDelay = 0.5f;

    private CancellationTokenSource? _delayed;

    /// <summary>A write is pending.</summary>
    public bool Pending { get; set; }

    /// <summary>The application is paused.</summary>
    public bool Paused { get; set; }

    public bool IsDelayed => _delayed is not null;

    public void Request(bool forceSaveNow)
    {
        var now = forceSaveNow || Paused || GameHost.Current?.IsQuitting == true;
        if (Pending)
        {
            if (now && _delayed is not null)
                write();
            return;
        }
        Pending = true;
        if (now)
            write();
        else
            Delay();
    }

    /// <summary>Drops the delayed write, if one is waiting.</summary>
    public void Cancel()
    {
        _delayed?.Cancel();
        _delayed = null;
    }

    private void Delay()
    {
        var cts = new CancellationTokenSource();
        _delayed = cts;
        Run(cts).Forget(context);

        async Task Run(CancellationTokenSource source)
        {
            try
            {
                await Frames.Delay(SaveDelay, realTime: false, source.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (ReferenceEquals(_delayed, source))
                write();
        }
    }
}
