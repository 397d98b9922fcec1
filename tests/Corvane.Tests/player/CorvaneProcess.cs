using System.Diagnostics;

namespace Corvane.Tests.Player;

/// <summary>The `corvane` command as its own process, in a working folder of the test's, with its temp folder there too.</summary>
internal sealed class CorvaneProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _error = [];
    private readonly Lock _gate = new();
    private readonly Action<string>? _onLine;

    private CorvaneProcess(string workingFolder, string tempFolder, IReadOnlyDictionary<string, string>? environment, Action<string>? onLine, string[] args)
    {
        _onLine = onLine;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment["TMPDIR"] = tempFolder;
        // The machine's own FTP login never reaches a test's run.
        info.Environment["CORVANE_SETTINGS"] = Path.Combine(tempFolder, "no-settings.json");
        info.Environment.Remove("CORVANE_FTP_LOGIN");
        info.Environment.Remove("CORVANE_FTP_PASSWORD");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Take(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Take(_error, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public List<string> Output
    {
        get
        {
            lock (_gate)
                return [.. _output];
        }
    }

    public List<string> Error
    {
        get
        {
            lock (_gate)
                return [.. _error];
        }
    }

    public int ExitCode => _process.ExitCode;

    private void Take(List<string> lines, string? line)
    {
        if (line is null)
            return;
        lock (_gate)
            lines.Add(line);
        _onLine?.Invoke(line);
    }

    public static CorvaneProcess Start(string workingFolder, string tempFolder, string[] args, IReadOnlyDictionary<string, string>? environment = null, Action<string>? onLine = null) =>
        new(workingFolder, tempFolder, environment, onLine, args);

    /// <summary>Runs the command to its end: exit code, stdout and stderr lines.</summary>
    public static (int Code, List<string> Output, List<string> Error) Run(string workingFolder, string tempFolder, params string[] args)
    {
        using var process = Start(workingFolder, tempFolder, args);
        process.WaitForExit();
        return (process.ExitCode, process.Output, process.Error);
    }

    /// <summary>Waits for the end, with the readers drained; a real process is the one place a wall-clock bound is the right one.</summary>
    public void WaitForExit(int seconds = 180)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("corvane did not end within " + seconds + " s: " + string.Join("\n", Output.Concat(Error).TakeLast(20)));
        }
        _process.WaitForExit();
    }

    /// <summary>Sends the signal ("INT", "TERM") as a terminal or a service manager would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
