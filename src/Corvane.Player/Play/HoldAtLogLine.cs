using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// For kill tests of a real process: when "CORVANE_PLAY_HOLD_AT" is set, the run stops dead inside the first log
/// line holding that text, after the line went out, and waits there to be killed. The files are then exactly as
/// they are at that line.
/// </summary>
internal sealed class HoldAtLogLine(string text, TextWriter output) : ILogSink
{
    public const string Variable = "CORVANE_PLAY_HOLD_AT";

    public static HoldAtLogLine? FromEnvironment(TextWriter output) =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? new HoldAtLogLine(text, output) : null;

    public void Write(LogEntry entry)
    {
        if (!entry.Message.Contains(text, StringComparison.Ordinal))
            return;
        output.WriteLine("corvane play: holding at \"" + text + "\" until killed");
        output.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
