namespace Corvane.Engine.Ftp;

/// <summary>
/// An FTP operation that failed: <see cref="Code"/> is the server's reply code, 0 when the network failed or no
/// valid reply came. Messages name the command and the server's text, never the password.
/// </summary>
public sealed class FtpException : Exception
{
    public FtpException(int code, string message, Exception? inner = null)
        : base(message, inner) => Code = code;

    public int Code { get; }
}
