using System.Net.Security;

namespace Corvane.Engine.Ftp;

/// <summary>How a session talks to the server.</summary>
public sealed record FtpOptions
{
    /// <summary>
    /// Asks the server for TLS ("AUTH TLS") before the login and protects the data connections too; a server
    /// that does not offer it is an error, never a silent fall-back to plain text. Off: plain FTP.
    /// </summary>
    public bool ExplicitTls { get; init; }

    /// <summary>Checks the server's certificate; none: the system's usual validation.</summary>
    public RemoteCertificateValidationCallback? CertificateValidation { get; init; }

    /// <summary>Bounds every operation (connect, login, command, transfer) by <see cref="Clock"/>.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock both time limits run on: the machine's, unless a test drives one of its own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Bounds a batch of requests that share one <see cref="FtpRequest.StartDeadline"/> token (a package: its folder,
    /// its deletes and its uploads), whatever each one's own <see cref="Timeout"/> leaves.
    /// </summary>
    public TimeSpan BatchTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The longest reply line accepted; a longer one ends the session as a protocol error.</summary>
    public int MaxReplyLine { get; init; } = 8192;
}
