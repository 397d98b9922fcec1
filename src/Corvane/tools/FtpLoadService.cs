using Corvane.Engine;
using Corvane.Engine.Ftp;

namespace Corvane.ContentApp;

/// <summary>
/// Puts pattern packages on the content server by FTP: make a folder, delete a file, upload a file, each on
/// <see cref="FtpLoaderConfig.UrlPath"/> and a relative path sent as written, each its own request. A folder or
/// delete refused by the server is dropped (a folder that exists, a file that is not there); a server that cannot
/// be reached or does not answer, and any upload error, ends the upload with it.
/// </summary>
[ServiceBind(typeof(FtpLoadService))]
public class FtpLoadService : ServiceWithConfig
{
    /// <summary>The developer settings that hold the login and the password (never shipped, never logged).</summary>
    public const string LoginSetting = "CORVANE_FTP_LOGIN";
    public const string PasswordSetting = "CORVANE_FTP_PASSWORD";

    public override Type ConfigType => typeof(FtpLoaderConfig);

    public FtpLoaderConfig Config => (FtpLoaderConfig)(_serviceConfig ??= new FtpLoaderConfig());

    /// <summary>Options of every session; tests trust their own server's certificate here.</summary>
    public FtpOptions? Options { get; set; }

    public override void Load()
    {
        base.Load();
        // The login must never come from the shipped records or the remote override: both reach every device.
        Config.Login = DeveloperSettings.Get(LoginSetting) ?? "";
        Config.Password = DeveloperSettings.Get(PasswordSetting) ?? "";
    }

    public async Task CreateDirectory(string directoryName, CancellationToken cancellation = default)
    {
        var request = GetRequest(directoryName, FtpRequest.MakeDirectory);
        try
        {
            await request.SendAsync(cancellation);
            Log.Info("FtpLoadService.CreateDirectory = " + directoryName, this);
        }
        catch (FtpException e) when (e.Code != 0)
        {
            // Most often the folder exists already; re-uploading a package relies on that.
        }
    }

    public async Task DeleteFile(string address, CancellationToken cancellation = default)
    {
        var request = GetRequest(address, FtpRequest.DeleteFile);
        try
        {
            await request.SendAsync(cancellation);
        }
        catch (FtpException e) when (e.Code != 0)
        {
            // Deleting a file that is not there is harmless.
        }
    }

    public async Task UploadFile(string address, string filename, CancellationToken cancellation = default)
    {
        var request = GetRequest(address, FtpRequest.UploadFile);
        await request.UploadFileAsync(filename, cancellation);
        Log.Info("FtpLoadService: Success upload file: '" + address + "' to '" + filename + "'", this);
    }

    /// <summary>
    /// Publishes a package's files into its folder in one session (<see cref="FtpRequest.PublishFilesAsync"/>): each
    /// stored under a temporary name and checked, then renamed into place in the order given. <paramref name="progress"/>
    /// is told from the session's thread.
    /// </summary>
    public async Task PublishPackage(string address, IReadOnlyList<(string Name, byte[] Bytes)> files, Action<string, string>? progress,
        CancellationToken cancellation = default)
    {
        var request = GetRequest(address, FtpRequest.UploadFile);
        await request.PublishFilesAsync(files, progress, cancellation);
        Log.Info("FtpLoadService: published '" + Printable.Escape(address) + "': " + string.Join(", ", files.Select(f => Printable.Escape(f.Name))), this);
    }

    /// <summary>Logs in to the server of <see cref="FtpLoaderConfig.UrlPath"/> and out again; ends with the reason when it cannot.</summary>
    public async Task CheckLogin(CancellationToken cancellation = default) =>
        await GetRequest("", FtpRequest.MakeDirectory).LogInAsync(cancellation);

    /// <summary>The request for the path under <see cref="FtpLoaderConfig.UrlPath"/>; a base that is no FTP URL or a path that is not plain throws.</summary>
    public FtpRequest GetRequest(string path, string method)
    {
        var options = Options ?? new FtpOptions();
        if (Config.ExplicitTls)
            options = options with { ExplicitTls = true };
        return new FtpRequest(Config.UrlPath, path, method, Config.Login, Config.Password, options);
    }

    /// <summary>The deadline one package's requests share (<see cref="FtpOptions.BatchTimeout"/>).</summary>
    public CancellationTokenSource StartPackageDeadline() => FtpRequest.StartDeadline(Options);

    /// <summary>The package time limit in seconds, for messages.</summary>
    public double PackageTimeoutSeconds => (Options ?? new FtpOptions()).BatchTimeout.TotalSeconds;
}
