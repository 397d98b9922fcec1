namespace Corvane.Engine.Ftp;

/// <summary>
/// One reply of the server: its three-digit code and its text (the lines of a multi-line reply joined). The text
/// is the server's own; <see cref="ToString"/>, which messages use, shows it escaped.
/// </summary>
public readonly record struct FtpReply(int Code, string Text)
{
    public bool IsPositivePreliminary => Code is >= 100 and < 200;

    public bool IsPositiveCompletion => Code is >= 200 and < 300;

    public bool IsPositiveIntermediate => Code is >= 300 and < 400;

    public override string ToString() => Code + " " + Printable.Escape(Text);
}
