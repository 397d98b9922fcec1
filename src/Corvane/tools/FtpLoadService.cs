using Corvane.Engine;
using Corvane.Engine.Ftp;

namespace Corvane.ContentApp;

/// <summary>
/// Puts pattern packages on the content server by FTP: make a folder, delete a file, upload a file, each on
/// <see cref="FtpLoaderConfig.UrlPath"/> + "/" + a relative path, each its own request. Folder and delete errors
/// are dropped (a folder that exists, a file that is not there); an upload error ends the upload with it.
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

    public async Task CreateDirectory(string directoryName)
    {
        var request = GetRequest(directoryName, FtpRequest.MakeDirectory);
        try
        {
            await request.SendAsync();
            Log.Info("FtpLoadService.CreateDirectory = " + directoryName, this);
        }
        catch (FtpException)
        {
            // Most often the folder exists already; re-uploading a package relies on that.
        }
    }

    public async Task DeleteFile(string address)
    {
        var request = GetRequest(address, FtpRequest.DeleteFile);
        try
        {
            await request.SendAsync();
        }
        catch (FtpException)
        {
            // Deleting a file that is not there is harmless.
        }
    }

    public async Task UploadFile(string address, string filename)
    {
        var request = GetRequest(address, FtpRequest.UploadFile);
        await request.UploadFileAsync(filename);
        Log.Info("FtpLoadService: Success upload file: '" + address + "' to '" + filename + "'", this);
    }

    /// <summary>The request for <see cref="FtpLoaderConfig.UrlPath"/> + "/" + path; a base that is no FTP URL throws.</summary>
    public FtpRequest GetRequest(string path, string method)
    {
        var options = Options ?? new FtpOptions();
        if (Config.ExplicitTls)
            options = options with { ExplicitTls = true };
        return new FtpRequest(Config.UrlPath + "/" + path, method, Config.Login, Config.Password, options);
    }
}
