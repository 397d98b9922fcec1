using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>Thrown at the next frame after SIGINT or SIGTERM, so the run ends through its own cleanup.</summary>
internal sealed class StoppedBySignalException(string signal) : Exception("stopped by " + signal)
{
    public string Signal { get; } = signal;
}

/// <summary>
/// SIGINT (Ctrl-C) and SIGTERM during `play`: the run stops at its next frame and unwinds, so the host removes a
/// temporary data folder as it does at any other end. A run that does not reach a frame soon (a wait that does
/// not return) has its temporary folder removed here before the process ends; a second signal ends it at once.
/// </summary>
internal sealed class StopOnSignal : IDisposable
{
    /// <summary>How long the run has to reach a frame and unwind before the process ends without it.</summary>
    private static readonly TimeSpan UnwindBound = TimeSpan.FromSeconds(20);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly List<GameHost> _hosts = [];
    private readonly Lock _gate = new();
    private readonly ManualResetEventSlim _ended = new();
    private string? _signal;

    public StopOnSignal()
    {
        GameHost.Created += Watch;
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle));
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle));
    }

    /// <summary>The signal that stopped the run; none while it runs.</summary>
    public string? Signal => Volatile.Read(ref _signal);

    /// <summary>The exit status of a run a signal stopped: 128 and the signal's number, as a shell reports it.</summary>
    public static int ExitCode(string signal) => signal == "SIGINT" ? 130 : 143;

    private void Watch(GameHost host)
    {
        lock (_gate)
            _hosts.Add(host);
        host.BeforeFrame += () =>
        {
            if (Signal is { } signal)
                throw new StoppedBySignalException(signal);
        };
    }

    private void Handle(PosixSignalContext context)
    {
        var name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        if (Interlocked.CompareExchange(ref _signal, name, null) is not null)
        {
            // A second signal: no more waiting for the run.
            RemoveTemporaryFolders();
            return;
        }
        context.Cancel = true;
        var bound = new Thread(() =>
        {
            if (_ended.Wait(UnwindBound))
                return;
            RemoveTemporaryFolders();
            Console.Error.WriteLine("corvane play: stopped by " + name + "; the run did not end within " + UnwindBound.TotalSeconds + " s");
            Environment.Exit(ExitCode(name));
        })
        { IsBackground = true, Name = "signal bound" };
        bound.Start();
    }

    private void RemoveTemporaryFolders()
    {
        List<GameHost> hosts;
        lock (_gate)
            hosts = [.. _hosts];
        foreach (var host in hosts.Where(h => h.Options.DataFolder is null))
        {
            try
            {
                if (Directory.Exists(host.DataFolder))
                    Directory.Delete(host.DataFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void Dispose()
    {
        _ended.Set();
        GameHost.Created -= Watch;
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
