namespace Corvane.Engine.Ftp;

/// <summary>
/// One FTP request on an "ftp://host[:port]/base" address and a path under it, with a login: it opens its own
/// session, sends its one command (or stores one file), says goodbye and closes. The base's path is read as a URL
/// (decoded once); the path under it is sent exactly as given, never decoded, and every segment of both must be
/// plain (<see cref="PathSegments.IsPlain"/>), so no name can climb out of the base folder. Started on the frame loop, the work runs on the
/// thread pool and the task completes back on the loop. A failure ends the task with an
/// <see cref="FtpException"/>; an address that is not a valid FTP URL, or a path that is not plain, is refused
/// when the request is made, before anything is sent. The password is kept for the login only:
/// <see cref="ToString"/> and every message leave it out, and a login typed into the URL is shown masked.
/// </summary>
public sealed class FtpRequest
{
    public const string MakeDirectory = "MKD";
    public const string DeleteFile = "DELE";
    public const string UploadFile = "STOR";

    private readonly string _password;

    public FtpRequest(string url, string method, string login, string password, FtpOptions? options = null)
        : this(url, "", method, login, password, options)
    {
    }

    /// <summary>A request on <paramref name="path"/> ("folder/file", sent as written) under the base URL.</summary>
    public FtpRequest(string baseUrl, string path, string method, string login, string password, FtpOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(path);
        if (method is not (MakeDirectory or DeleteFile or UploadFile))
            throw new ArgumentException("Unknown FTP method: " + method, nameof(method));
        Url = Parse(baseUrl);
        var basePath = Uri.UnescapeDataString(Url.AbsolutePath).Trim('/');
        if (basePath.Length > 0 && !PathSegments.IsPlainPath(basePath))
            throw new FormatException("The FTP folder of " + Printable.Escape(Redact(baseUrl)) + " is not a plain path");
        if (path.Length > 0 && !PathSegments.IsPlainPath(path))
            throw new FormatException("The FTP path \"" + Printable.Escape(path) + "\" is not a plain path (no \"..\", separator or control character in a name, as written or decoded)");
        RemotePath = basePath.Length == 0 ? path : path.Length == 0 ? basePath : basePath + "/" + path;
        Method = method;
        Login = login ?? "";
        _password = password ?? "";
        Options = options ?? new FtpOptions();
    }

    public Uri Url { get; }

    public string Method { get; }

    public string Login { get; }

    public FtpOptions Options { get; }

    /// <summary>The path the command names, relative to the login folder.</summary>
    public string RemotePath { get; }

    /// <summary>Sends "MKD" or "DELE"; the server's positive reply is the result.</summary>
    public Task<FtpReply> SendAsync(CancellationToken cancellation = default)
    {
        if (Method == UploadFile)
            throw new InvalidOperationException("A store request uploads a file: use UploadFileAsync");
        return Run(async (client, token) => Method == MakeDirectory
            ? await client.MakeDirectoryAsync(RemotePath, token).ConfigureAwait(false)
            : await client.DeleteFileAsync(RemotePath, token).ConfigureAwait(false), cancellation);
    }

    /// <summary>
    /// Opens a session, logs in and says goodbye: whether the server answers and takes the login, before any work
    /// that needs it.
    /// </summary>
    public Task<FtpReply> LogInAsync(CancellationToken cancellation = default) =>
        Run((_, _) => Task.FromResult(new FtpReply(230, "logged in")), cancellation);

    /// <summary>Stores the local file's bytes under the request's path.</summary>
    public Task<FtpReply> UploadFileAsync(string localPath, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(localPath);
        if (Method != UploadFile)
            throw new InvalidOperationException("Only a store request uploads a file");
        return Run(async (client, token) =>
        {
            Stream file;
            try
            {
                file = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FtpException(0, "FTP upload: cannot read " + localPath + ": " + e.Message, e);
            }
            await using (file.ConfigureAwait(false))
                return await client.StoreAsync(RemotePath, file, token).ConfigureAwait(false);
        }, cancellation);
    }

    /// <summary>
    /// Publishes files into the request's folder in one session so that a reader of the folder sees the old set or the
    /// new one: each level of the folder is made (one the server refuses to make must exist), each file is stored
    /// under a temporary name and checked (its SIZE, or read back where the server has no SIZE), and only once every one is whole are they
    /// renamed into place, in the order given (the file readers look at first goes last). A failure removes the
    /// temporary files and leaves the folder's live files as they were. <paramref name="progress"/> hears
    /// ("stored" or "published", the file's name) after each step.
    /// </summary>
    public Task PublishFilesAsync(IReadOnlyList<(string Name, byte[] Bytes)> files, Action<string, string>? progress = null,
        CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (Method != UploadFile)
            throw new InvalidOperationException("Only a store request publishes files");
        foreach (var (name, _) in files)
            if (!PathSegments.IsPlain(name) || !PathSegments.IsPlain(TemporaryName(name)))
                throw new FormatException("The FTP file name \"" + Printable.Escape(name) + "\" is not a plain name");
        var folder = RemotePath;
        string InFolder(string name) => folder.Length == 0 ? name : folder + "/" + name;
        return Run(async (client, token) =>
        {
            if (folder.Length > 0)
                await MakeFoldersAsync(client, folder, token).ConfigureAwait(false);
            var stored = new List<string>();
            try
            {
                foreach (var (name, bytes) in files)
                {
                    var temporary = InFolder(TemporaryName(name));
                    stored.Add(temporary);
                    await client.StoreAsync(temporary, new MemoryStream(bytes, writable: false), token).ConfigureAwait(false);
                    await CheckStoredAsync(client, temporary, bytes, token).ConfigureAwait(false);
                    progress?.Invoke("stored", name);
                }
                foreach (var (name, _) in files)
                {
                    await client.RenameAsync(InFolder(TemporaryName(name)), InFolder(name), token).ConfigureAwait(false);
                    stored.Remove(InFolder(TemporaryName(name)));
                    progress?.Invoke("published", name);
                }
            }
            catch (FtpException) when (!token.IsCancellationRequested)
            {
                foreach (var temporary in stored)
                {
                    try
                    {
                        await client.DeleteFileAsync(temporary, token).ConfigureAwait(false);
                    }
                    catch (FtpException)
                    {
                        // Left on the server under its temporary name, which no reader asks for.
                    }
                }
                throw;
            }
            return new FtpReply(226, "published");
        }, cancellation);
    }

    // Each level from the login folder down: one the server will not make must be there already, or the stores
    // that follow would each fail on a folder that is missing.
    private static async Task MakeFoldersAsync(FtpClient client, string folder, CancellationToken token)
    {
        var segments = folder.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 1; i <= segments.Length; i++)
        {
            var level = string.Join('/', segments.Take(i));
            try
            {
                await client.MakeDirectoryAsync(level, token).ConfigureAwait(false);
            }
            catch (FtpException e) when (e.Code != 0)
            {
                // Most often the folder exists already.
                if (!await client.FolderExistsAsync(level, token).ConfigureAwait(false))
                    throw new FtpException(e.Code, "FTP folder " + Printable.Escape(level) + " is missing and the server would not make it: " + e.Message);
            }
        }
    }

    /// <summary>The name a file is stored under until it is whole.</summary>
    public static string TemporaryName(string name) => "." + name + ".upload";

    // A server that said "226" may still have stored nothing, or less than was sent.
    private static async Task CheckStoredAsync(FtpClient client, string path, byte[] bytes, CancellationToken token)
    {
        var size = await client.SizeAsync(path, token).ConfigureAwait(false);
        if (size is { } stored)
        {
            if (stored != bytes.LongLength)
                throw new FtpException(0, $"FTP server stored {stored} of the {bytes.LongLength} bytes of {Printable.Escape(path)}");
            return;
        }
        var back = await client.RetrieveAsync(path, bytes.LongLength, token).ConfigureAwait(false);
        if (!back.AsSpan().SequenceEqual(bytes))
            throw new FtpException(0, $"FTP server gave back {back.Length} bytes of {Printable.Escape(path)} that differ from the {bytes.LongLength} sent");
    }

    public override string ToString() => Method + " " + Url.GetLeftPart(UriPartial.Authority) + "/" + Printable.Escape(RemotePath);

    /// <summary>A token that cancels after the options' <see cref="FtpOptions.BatchTimeout"/> by their <see cref="FtpOptions.Clock"/>.</summary>
    public static CancellationTokenSource StartDeadline(FtpOptions? options)
    {
        options ??= new FtpOptions();
        return new CancellationTokenSource(options.BatchTimeout, options.Clock);
    }

    /// <summary>The URL with any login and password in it masked, for messages and logs (<see cref="UrlLogins.Redact"/>).</summary>
    public static string Redact(string url) => UrlLogins.Redact(url);

    private Task<FtpReply> Run(Func<FtpClient, CancellationToken, Task<FtpReply>> work, CancellationToken cancellation)
    {
        var transfer = Task.Run(async () =>
        {
            var client = await FtpClient.ConnectAsync(Url.Host, Url.Port, Login, _password, Options, cancellation).ConfigureAwait(false);
            await using (client.ConfigureAwait(false))
            {
                var reply = await work(client, cancellation).ConfigureAwait(false);
                await client.QuitAsync(cancellation).ConfigureAwait(false);
                return reply;
            }
        }, CancellationToken.None);
        var host = GameHost.Current;
        return host is not null && host.IsMainThread ? Background.ResumeOnLoop(host, transfer) : transfer;
    }

    /// <summary>
    /// The base URL as every request reads it: an "ftp://host[:port]/path" without a login, query or fragment, its
    /// folder plain; a <see cref="FormatException"/> that shows it redacted otherwise.
    /// </summary>
    public static Uri CheckBaseUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var uri = Parse(url);
        var basePath = Uri.UnescapeDataString(uri.AbsolutePath).Trim('/');
        if (basePath.Length > 0 && !PathSegments.IsPlainPath(basePath))
            throw new FormatException("The FTP folder of " + Printable.Escape(Redact(url)) + " is not a plain path");
        return uri;
    }

    private static Uri Parse(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "ftp" || uri.Host.Length == 0
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new FormatException("Not a valid FTP URL (ftp://host[:port]/path" + (HasLogin(url) ? ", the login goes in the settings, not the URL" : "")
                + "): " + Printable.Escape(Redact(url)));
        return uri;
    }

    private static bool HasLogin(string url) => UrlLogins.HasLogin(url);
}
