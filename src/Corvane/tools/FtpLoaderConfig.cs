namespace Corvane.ContentApp;

/// <summary>Where the FTP upload service puts packages: the server folder that holds one folder per pattern.</summary>
public sealed class FtpLoaderConfig : ServiceConfig
{
    /// <summary>An "ftp://" URL without a trailing "/".</summary>
    public string UrlPath = "";

    /// <summary>
    /// The FTP login. A shipped or remote value is never used: the service takes the login and the password from
    /// the developer's own settings (<see cref="FtpLoadService.LoginSetting"/>, <see cref="FtpLoadService.PasswordSetting"/>).
    /// </summary>
    public string Login = "";

    /// <summary>The FTP password; like <see cref="Login"/>, only ever read from the developer's own settings.</summary>
    public string Password = "";

    /// <summary>Asks the server for TLS before the login; plain FTP when off.</summary>
    public bool ExplicitTls;

    /// <summary>Logs the record with the login and the password left out.</summary>
    public override void ParseObjectToJsonInLog()
    {
        var shown = new FtpLoaderConfig { Name = Name, RemoteVarID = RemoteVarID, UrlPath = UrlPath, ExplicitTls = ExplicitTls };
        shown.LogAsRecord();
    }

    private void LogAsRecord() => base.ParseObjectToJsonInLog();
}
