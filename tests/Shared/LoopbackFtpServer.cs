/*
 * Runs a pure-ftpd process for one test, keeping its user database, optional certificate and FTP
 * root under a single temporary folder. The constructor prepares these in order, starts the daemon
 * and returns only after a probe connection has been greeted, so callers can connect at once.
 * Tests reach the server through BaseUrl and DeveloperSettings, and shape what its user may write
 * with MakeFolder and MakeReadOnly. Dispose stops the process before deleting the folder it works
 * in.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Corvane.Testing;

/// <summary>
/// A real FTP server (Debian's pure-ftpd) on 127.0.0.1 and a free port, started by a test: one throwaway
/// virtual user with a random password, chrooted in a fresh root folder, no anonymous login. With TLS the
/// server also offers "AUTH TLS" with a self-signed certificate made here. `.ci/run` installs pure-ftpd.
/// </summary>
public sealed class LoopbackFtpServer : IDisposable
{
    public const string Login = "corvane";
    private const string Daemon = "/usr/sbin/pure-ftpd";
    private const string PasswordTool = "/usr/bin/pure-pw";

    private readonly string _folder;
    private readonly Process _process;

    public LoopbackFtpServer(bool tls = false)
    {
        // Checked before anything is created, so a machine without the tools gets a clear message
        // and no leftover folder.
        if (!OperatingSystem.IsLinux() || !File.Exists(Daemon) || !File.Exists(PasswordTool))
            throw new InvalidOperationException("The FTP tests need Debian's pure-ftpd (" + Daemon + "): run .ci/run, or apt-get install pure-ftpd");
        Password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        // The GUID keeps the folders of servers running at the same time apart.
        _folder = Path.Combine(Path.GetTempPath(), "corvane-ftp-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_folder, "root");
        // Combining Root with "" gives Root itself, so this makes the root and, with it, the
        // parent folder that the files below are written to.
        MakeFolder("");

        // The option -6 gives a SHA-512 crypt hash. Trim drops the trailing newline, which would
        // otherwise break the user line in two.
        var hash = Run("openssl", ["passwd", "-6", Password]).Trim();
        var users = Path.Combine(_folder, "users");
        // One line in pure-ftpd's user format: login, hash, uid, gid, an empty description, then
        // the home folder. The "/./" after the root marks where the chroot ends, and the empty
        // fields leave limits unset.
        File.WriteAllText(users, $"{Login}:{hash}:65534:65534::{Root}/./::::::::::::\n");
        var database = Path.Combine(_folder, "users.pdb");
        // The daemon reads the compiled database, not the text file, so this must run before it
        // starts.
        Run(PasswordTool, ["mkdb", database, "-f", users]);

        Port = FreePort();
        // -S sets address and port, -l the login source, -E refuses anonymous logins, -A chroots
        // everyone and -H skips host name lookups.
        var arguments = new List<string> { "-S", "127.0.0.1," + Port, "-l", "puredb:" + database, "-E", "-A", "-H" };
        if (tls)
        {
            // With -Y 1 the daemon accepts both plain and TLS sessions; -2 names the certificate
            // file.
            var pem = Path.Combine(_folder, "server.pem");
            Certificate = WriteCertificate(pem);
            arguments.AddRange(["-Y", "1", "-2", pem]);
        }
        var start = new ProcessStartInfo(Daemon) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("pure-ftpd did not start");
        // Output is read and dropped: a redirected pipe that nobody reads would fill up and block
        // the daemon.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilListening();
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>The server's folder on this machine, where uploads land.</summary>
    public string Root { get; }

    /// <summary>The server's certificate when it offers TLS.</summary>
    public X509Certificate2? Certificate { get; }

    public string BaseUrl => "ftp://127.0.0.1:" + Port;

    /// <summary>Makes a folder under the server's root that the server's user may write to (it runs as nobody).</summary>
    public string MakeFolder(string relative)
    {
        var folder = Path.Combine(Root, relative);
        Directory.CreateDirectory(folder);
        // 0x1FF is octal 777, read, write and enter for everyone. It is set after creation because
        // the umask can trim a new folder's mode.
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        return folder;
    }

    /// <summary>Makes a folder under the root (the root itself for "") one the server's user may read but not write to.</summary>
    public void MakeReadOnly(string relative)
    {
        // MakeFolder also accepts an existing folder. It opens the mode to 777, which is then
        // narrowed to 555, with no write bit for anyone.
        var folder = MakeFolder(relative);
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>
    /// Passing a password replaces the real one, so a test can present a wrong login; null gives
    /// the one the server knows.
    /// </summary>
    public IReadOnlyDictionary<string, string> DeveloperSettings(string? password = null) => new Dictionary<string, string>
    {
        ["CORVANE_FTP_LOGIN"] = Login,
        ["CORVANE_FTP_PASSWORD"] = password ?? Password,
    };

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill();
            // Waits up to five seconds for the process to end, so it is not still using the folder
            // when that is deleted.
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        Certificate?.Dispose();
        // An IOException leaves the folder behind in the temp directory instead of failing the
        // test.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The greeting is the sign the server is up; a refused connection is retried until the bound.
    private void WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            // A daemon that died at startup is reported at once with its exit code, without using
            // up the 15 seconds.
            if (_process.HasExited)
                throw new InvalidOperationException("pure-ftpd exited with " + _process.ExitCode);
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                using var reader = new StreamReader(probe.GetStream(), Encoding.ASCII);
                probe.ReceiveTimeout = 5000;
                // 220 is FTP's ready reply. If the connection closes before a line arrives,
                // ReadLine gives null and the loop tries again.
                if (reader.ReadLine()?.StartsWith("220", StringComparison.Ordinal) == true)
                    return;
            }
            catch (SocketException)
            {
                Thread.Yield();
            }
        }
        throw new TimeoutException("pure-ftpd did not answer on port " + Port);
    }

    private static X509Certificate2 WriteCertificate(string pem)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the address must be among the alternative names for
        // the host check to match.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity starts a day back and ends a day ahead, so a freshly made certificate is
        // already valid.
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Key and certificate go into one file because the daemon is given a single path.
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem() + "\n" + certificate.ExportCertificatePem() + "\n");
        return certificate;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is stopped again so that the daemon
    /// can bind that number itself.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Runs a tool to its end and returns its standard output; a non-zero exit code becomes an
    /// exception carrying its error text. Arguments go through ArgumentList, so paths with spaces
    /// need no quoting.
    /// </summary>
    private static string Run(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(file + " failed: " + error);
        return output;
    }
}
