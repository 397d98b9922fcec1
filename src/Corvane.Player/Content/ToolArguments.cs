using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Player.Content;

/// <summary>What the content verbs' option readers refuse alike.</summary>
internal static class ToolArguments
{
    /// <summary>Why a server address cannot be taken: it holds a login, which is a setting, never a word on the line.</summary>
    public static string? LoginProblem(string flag, string value) => UrlLogins.HasLogin(value)
        ? flag + " " + Printable.Escape(UrlLogins.Redact(value)) + " holds a login: set " + FtpLoadService.LoginSetting + " and "
            + FtpLoadService.PasswordSetting + " instead"
        : null;

    /// <summary>Takes a pattern id that can name a package folder and a server path; otherwise says why not.</summary>
    public static string? Id(string value, Action<string> take)
    {
        if (ContentCommand.FindIdProblem(value) is { } problem)
            return "--id " + Printable.Escape(value) + " is not a plain pattern id: it " + problem;
        take(value);
        return null;
    }
}
