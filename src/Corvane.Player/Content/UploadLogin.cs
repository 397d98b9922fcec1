using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Player.Content;

/// <summary>What an upload needs of its FTP server, asked before the work that ends in one.</summary>
internal static class UploadLogin
{
    /// <summary>
    /// Why an upload through <paramref name="ftp"/> as set could not go up, or null when it could: no login, a
    /// server that does not answer within one package's time limit or the walk's bound, or one that refuses the login.
    /// </summary>
    public static string? Check(FtpLoadService ftp, Func<Func<bool>, bool> until, float boundSeconds)
    {
        ArgumentNullException.ThrowIfNull(ftp);
        ArgumentNullException.ThrowIfNull(until);
        if (ftp.Config.Login.Length == 0)
            return "no FTP login: set " + FtpLoadService.LoginSetting + " and " + FtpLoadService.PasswordSetting
                + " in the environment or in " + DeveloperSettings.SettingsFile();
        var shown = Printable.Escape(UrlLogins.Redact(ftp.Config.UrlPath));
        using var deadline = ftp.StartPackageDeadline();
        var login = ftp.CheckLogin(deadline.Token);
        if (!until(() => login.IsCompleted))
            return "the FTP server " + shown + " did not answer within " + boundSeconds + " s";
        if (login.Exception?.GetBaseException() is not { } refused)
            return null;
        return "the FTP server " + shown + " cannot take the upload: " + (deadline.IsCancellationRequested
            ? "the package's time limit of " + ftp.PackageTimeoutSeconds + " s ran out: " + refused.Message
            : refused.Message);
    }
}
