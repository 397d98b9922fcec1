using System.Net;
using System.Security.Cryptography;
using System.Text;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// URL and file helpers of the SDK. Paths are relative to the persistent data folder; with the event store
/// off, streams live in memory and the folder checks answer false.
/// </summary>
public static class Utils
{
    private static bool UseEventStore => CDL.Existing?.Settings?.UseEventStore ?? true;

    /// <summary>
    /// Makes the address HTTPS. Loopback hosts (127.0.0.0/8, ::1, localhost) keep plain HTTP: they are this
    /// machine's own servers and carry no certificate.
    /// </summary>
    public static string FixURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            if (IsLoopback(url))
                return url;
            Logger.LogWarning("Changing " + url + " to use HTTPS");
            return "https://" + url["http://".Length..];
        }
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return url;
        return "https://" + url;
    }

    internal static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (uri.IsLoopback)
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    public static bool IsDirectoryWritable(string path)
    {
        try
        {
            var folder = DataFiles.Folder;
            folder.CreateDirectory(path);
            // One name, so the probe leaves the same trace on every run (an earlier run's is overwritten).
            var probe = path.TrimEnd('/') + "/.write-probe";
            folder.WriteBytes(probe, []);
            folder.DeleteFile(probe);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static byte[] ComputeMD5Hash(byte[] bytes) => MD5.HashData(bytes);

    public static bool DirectoryExists(string path) => UseEventStore && DataFiles.DirectoryExists(path);

    public static void CreateDirectory(string path)
    {
        if (UseEventStore)
            DataFiles.CreateDirectory(path);
    }

    public static bool FileExists(string path) => UseEventStore && DataFiles.FileExists(path);

    public static Stream CreateStream(string path) => CreateStream(path, UseEventStore);

    internal static Stream CreateStream(string path, bool useEventStore)
    {
        if (useEventStore)
        {
            Logger.LogDebug("Creating file based stream");
            return DataFiles.OpenStream(path, write: true);
        }
        Logger.LogDebug("Creating memory based stream");
        return new MemoryStream();
    }

    public static Stream OpenStream(string path)
    {
        if (UseEventStore)
        {
            Logger.LogDebug("Opening file based stream");
            return DataFiles.OpenStream(path, write: false);
        }
        Logger.LogDebug("Opening memory based stream");
        return new MemoryStream();
    }

    /// <summary>Upper-case hexadecimal, two digits a byte.</summary>
    internal static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    internal static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
