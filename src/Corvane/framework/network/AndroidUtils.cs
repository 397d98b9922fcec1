using Corvane.Engine;

namespace Corvane;

public static class AndroidUtils
{
    /// <summary>The runtime's "os.arch"; a failure of the Android call reaches the caller.</summary>
    public static string? GetArchitecture() => AndroidJava.CallStaticString(AndroidJava.SystemClass, "getProperty", "os.arch");

    public static bool IsArch64() => GetArchitecture()?.Contains("64", StringComparison.Ordinal) == true;
}
