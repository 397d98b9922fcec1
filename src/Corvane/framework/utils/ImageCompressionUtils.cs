using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The client of the image-compression web service. This build compresses nothing: the call reports that and
/// completes, leaving the file as it is. The service's address and its key are settings, empty unless the
/// host sets them; the key is a secret and is never logged.
/// </summary>
public static class ImageCompressionUtils
{
    public const string ApiUser = "api";
    public const string ShrinkPath = "/shrink";

    private static string _serviceUrl = "";
    private static string _apiKey = "";

    static ImageCompressionUtils() => GameHost.RegisterStaticReset(() =>
    {
        _serviceUrl = "";
        _apiKey = "";
        onDone = null;
    });

    /// <summary>The service's base address (scheme and host); empty: none.</summary>
    public static string ServiceUrl
    {
        get => _serviceUrl;
        set => _serviceUrl = value ?? "";
    }

    /// <summary>The service's API key: the Basic-authentication password of the user "api".</summary>
    public static string ApiKey
    {
        set => _apiKey = value ?? "";
    }

    /// <summary>The compression endpoint; empty while no service is set.</summary>
    public static string UrlApi => _serviceUrl.Length == 0 ? "" : _serviceUrl.TrimEnd('/') + ShrinkPath;

    /// <summary>The request's authorisation header value.</summary>
    public static string Auth_Key => string.Format("Basic {0}", Convert.ToBase64String(Encoding.UTF8.GetBytes(ApiUser + ":" + _apiKey)));

    /// <summary>The completion of a request in flight; this build starts none.</summary>
    public static Action? onDone;

    public static Task CompressImageAsync(string filePath, int resizeWidth, int resizeHeight)
    {
        Log.Error("Image optimisation work only on Standalone & editor! Do not use in production!");
        return Task.CompletedTask;
    }
}

public sealed class InputModel
{
    public int size;
    public string type = "";
}

public sealed class OptionModel
{
    public InputModelResize resize = new();
}

public sealed class InputModelResize
{
    public string method = "";
    public int width;
    public int height;
}

public sealed class OutputModel
{
    public int size;
    public string type = "";
    public int width;
    public int height;
    public float ratio;
    public string url = "";
}

public sealed class ResponseModel
{
    public InputModel input = new();
    public OutputModel output = new();
}
