using Corvane.Engine;

namespace Corvane;

public static class UrlUtils
{
    /// <summary>Asks the operating system to open the URL; the target is not used.</summary>
    public static void OpenURL(string url, string? target = null) => ExternalUrls.Open(url);

    public static void InternalUtilsWebGLProxyOpenURL(string url, string? target = null) => ExternalUrls.Open(url);
}
