/*
 * Checks the Android side: permission requests that go out to a Java plug-in and come back as
 * messages to a named scene object, the processor architecture, and the state of Google Play
 * services. AndroidJava.Device stands for the phone, and each test sets it up after creating its
 * host. Provider registers a plug-in that records calls and gives no answer, so answers are sent
 * by the test itself.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Network;

public class AndroidGlueTests
{
    private static (PermissionProvider Provider, List<object?[]> PluginCalls) Provider()
    {
        var calls = new List<object?[]>();
        // Each record holds the method name first and its arguments after it, so call[1] is the
        // first argument.
        AndroidJava.Device.Plugins[PermissionProvider.PLUGIN_CLASS] = (method, args) => calls.Add([method, .. args]);
        return (new SceneObject("Permissions").AddComponent<PermissionProvider>(), calls);
    }

    [Fact]
    public void ARequestGoesToThePluginWithTheObjectNameAndIsLogged()
    {
        using var host = new GameHost();
        var (provider, calls) = Provider();

        provider.RequestPermissions(7, "ask", (_, _, _) => { }, "CAMERA", "STORAGE");

        var call = Assert.Single(calls);
        Assert.Equal("verifyPermissions", call[0]);
        Assert.Equal("Permissions", call[1]);
        Assert.Equal(7, call[2]);
        Assert.Equal("ask", call[3]);
        // The names travel as one array argument, not spread over several.
        Assert.Equal(["CAMERA", "STORAGE"], (string[])call[4]!);
        // The log line joins the request code and the names without separators.
        Assert.True(host.Logs.Contains("[PermissionProvider] Requesting permissions: 7CAMERASTORAGE"));
    }

    /// <summary>
    /// The Java exception is caught and logged, so the caller sees no throw, and its callback is
    /// not run either.
    /// </summary>
    [Fact]
    public void WithoutThePluginARequestIsLoggedAndNothingAnswers()
    {
        using var host = new GameHost();
        var provider = new SceneObject("Permissions").AddComponent<PermissionProvider>();
        var answers = 0;

        provider.RequestPermissions(3, "ask", (_, _, _) => answers++, "CAMERA");

        Assert.Contains(host.Logs.Entries, e => e.Exception is AndroidJavaException);
        Assert.Equal(0, answers);
    }

    /// <summary>
    /// The log lines are matched exactly, including the differing capitals and the leading space in
    /// one of them. OnGranted and OnDenied log their argument but hand the callback an empty
    /// permission.
    /// </summary>
    [Theory]
    [InlineData("IsPermissionGranted", "CAMERA", "granted: CAMERA", "IsPermission", "CAMERA", true)]
    [InlineData("IsPermissionDenied", "CAMERA", "Denied: CAMERA", "IsPermission", "CAMERA", false)]
    [InlineData("IsRationaleGranted", "CAMERA", " IsRationaleGranted: CAMERA", "IsRationale", "CAMERA", true)]
    [InlineData("IsRationaleDenied", "CAMERA", "IsRationaleDenied: CAMERA", "IsRationale", "CAMERA", false)]
    [InlineData("OnGranted", "7", "OnGranted: 7", "OnGranted", "", true)]
    [InlineData("OnDenied", "7", "OnDenied: 7", "OnDenied", "", false)]
    public void ThePluginsAnswersByNameReachTheLatestCallback(string method, string argument, string line, string kind, string permission, bool granted)
    {
        using var host = new GameHost();
        var (provider, _) = Provider();
        var first = new List<string>();
        var second = new List<string>();
        provider.RequestPermissions(1, "ask", (k, p, g) => first.Add($"{k} {p} {g}"), "CAMERA");
        // Replaces the first callback. Answers are not matched by request code: the argument 7
        // belongs to neither request and still reaches this one.
        provider.RequestPermissions(2, "ask", (k, p, g) => second.Add($"{k} {p} {g}"), "CAMERA");

        // The plug-in calls the method on the named object.
        SceneObject.Find("Permissions")!.SendMessage(method, argument);

        Assert.True(host.Logs.Contains(line));
        Assert.Empty(first);
        Assert.Equal([$"{kind} {permission} {granted}"], second);
    }

    /// <summary>
    /// One storage and one camera check together bring the listener count to 2, and neither calls
    /// the plug-in.
    /// </summary>
    [Fact]
    public void StorageAndCameraChecksOnlyAddListeners()
    {
        using var host = new GameHost();
        var (provider, calls) = Provider();
        provider.VerifyStorage(_ => { });
        provider.VerifyCamera(_ => { });
        Assert.Equal(2, PermissionProvider.StoragePermissionListeners);
        Assert.Empty(calls);
    }

    [Theory]
    [InlineData("aarch64", true)]
    [InlineData("armv7l", false)]
    [InlineData("x86_64", true)]
    public void TheArchitectureIsTheRuntimesProperty(string arch, bool is64)
    {
        using var host = new GameHost();
        AndroidJava.Device.SystemProperties["os.arch"] = arch;
        Assert.Equal((arch, is64), (AndroidUtils.GetArchitecture(), AndroidUtils.IsArch64()));

        // Without a device the lookup throws instead of giving a default, so callers off Android
        // must be ready for that.
        AndroidJava.Device.Available = false;
        Assert.Throws<AndroidJavaException>(AndroidUtils.GetArchitecture);
    }

    /// <summary>
    /// Only code 0 counts as available. Code 4 comes back as the state Null, not as an exception.
    /// </summary>
    [Theory]
    [InlineData(0, GooglePlayServicesState.PlayServicesState.Available)]
    [InlineData(1, GooglePlayServicesState.PlayServicesState.Service_missing)]
    [InlineData(2, GooglePlayServicesState.PlayServicesState.UpdateRequired)]
    [InlineData(3, GooglePlayServicesState.PlayServicesState.ServiceDisabled)]
    [InlineData(9, GooglePlayServicesState.PlayServicesState.Invalid)]
    [InlineData(18, GooglePlayServicesState.PlayServicesState.Updating)]
    [InlineData(4, GooglePlayServicesState.PlayServicesState.Null)]
    public void TheGameServicesCodeMapsToItsState(int code, GooglePlayServicesState.PlayServicesState state)
    {
        using var host = new GameHost();
        AndroidJava.Device.PlayServicesResultCode = code;
        Assert.Equal(state, GooglePlayServicesState.GetPlayServicesState());
        Assert.Equal(code == 0, GooglePlayServicesState.IsAvaliable());
    }
}
