using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>A real `corvane play` stopped by a signal, as Ctrl-C or a service manager stops it.</summary>
public sealed class SignalStopTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void ASignalDuringPlayLeavesNoTemporaryDataFolder(string signal, int exitCode)
    {
        var temp = Path.Combine(_folder.Path, "tmp");
        Directory.CreateDirectory(temp);
        string? data = null;
        using var started = new ManualResetEventSlim();
        using var process = CorvaneProcess.Start(_folder.Path, temp, ["play", "--no-video", "--seed", "7", "--now", "2027-03-20T09:00"], onLine: line =>
        {
            const string Opening = "corvane play: data folder a temporary one, the game's log in ";
            if (line.StartsWith(Opening, StringComparison.Ordinal))
                data = line[Opening.Length..][..^".log".Length];
            // By then the save, the preferences and the journal are in the data folder.
            if (line.StartsWith("start-up: services loaded", StringComparison.Ordinal))
                started.Set();
        });
        // A real process: the one place a wall-clock bound is the right one.
        Assert.True(started.Wait(TimeSpan.FromSeconds(180)), string.Join("\n", process.Output.Concat(process.Error).TakeLast(20)));
        Assert.NotNull(data);
        Assert.NotEmpty(Directory.GetFileSystemEntries(data));

        process.Signal(signal);
        process.WaitForExit();

        Assert.False(Directory.Exists(data), data + " is left behind");
        Assert.Empty(Directory.GetDirectories(temp));
        Assert.True(process.ExitCode == exitCode, "exit " + process.ExitCode + "\n" + string.Join("\n", process.Error));
        Assert.Equal("corvane play: stopped by SIG" + signal + "; the temporary data folder removed", process.Error[^1]);
    }
}
