using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Player.Content;

/// <summary>The content verbs' command lines: switches and FLAG VALUE pairs, each refusal one line.</summary>
internal static class ToolArguments
{
    /// <summary>
    /// Walks <paramref name="args"/> from <paramref name="start"/>: <paramref name="onSwitch"/> takes a flag that
    /// stands alone (false: it takes a value), <paramref name="onValue"/> a flag and its value and returns false
    /// once it has written why it refuses them. False when the line is refused.
    /// </summary>
    public static bool Walk(string[] args, int start, string tool, TextWriter error, Func<string, bool> onSwitch, Func<string, string, bool> onValue)
    {
        for (var i = start; i < args.Length; i++)
        {
            var flag = args[i];
            if (onSwitch(flag))
                continue;
            if (i + 1 >= args.Length)
            {
                error.WriteLine(tool + ": " + flag + " needs a value");
                return false;
            }
            if (!onValue(flag, args[++i]))
                return false;
        }
        return true;
    }

    /// <summary>Refuses a server address that holds a login: the login is a setting, never a word on the line.</summary>
    public static bool RefuseLogin(string tool, string flag, string value, TextWriter error)
    {
        if (!UrlLogins.HasLogin(value))
            return false;
        error.WriteLine(tool + ": " + flag + " " + Printable.Escape(UrlLogins.Redact(value))
            + " holds a login: set " + FtpLoadService.LoginSetting + " and " + FtpLoadService.PasswordSetting + " instead");
        return true;
    }

    public static bool Unknown(string tool, string flag, TextWriter error)
    {
        error.WriteLine(tool + ": unknown option " + flag);
        return false;
    }
}
