/*
 * Checks what the static Platform and AndroidJava members report while a GameHost is alive. Each
 * test creates its host first, because the statics take no host argument and answer from its
 * settings.
 */
namespace Corvane.Engine.Tests.Core;

public class PlatformAndDeviceTests
{
    [Fact]
    public void BuildAndPlatformFlagsComeFromTheHost()
    {
        using (var host = new GameHost())
        {
            Assert.False(Platform.IsDevelopmentBuild);
            Assert.True(Platform.IsAndroid);
        }
        // The first host is disposed before this one opens, and these options must replace the
        // defaults asserted above.
        using (var host = new GameHost(new HostOptions { IsDevelopmentBuild = true, Platform = RuntimePlatform.WindowsPlayer }))
        {
            Assert.True(Platform.IsDevelopmentBuild);
            Assert.False(Platform.IsAndroid);
        }
    }

    [Fact]
    public void TextSettingsAnswerThroughTheContentResolverAndNullWhenMissing()
    {
        using var host = new GameHost();
        AndroidJava.Device.SystemTextSettings["a"] = "true";
        var resolver = AndroidJava.GetCurrentActivity().GetContentResolver();

        Assert.Equal("true", AndroidJava.CallStaticString(AndroidJava.SettingsSystemClass, "getString", resolver, "a"));
        Assert.Null(AndroidJava.CallStaticString(AndroidJava.SettingsSystemClass, "getString", resolver, "b"));
        // The key exists, so this throw comes from asking through getInt and not from a missing
        // entry.
        Assert.Throws<AndroidJavaException>(() => AndroidJava.CallStaticString(AndroidJava.SettingsSystemClass, "getInt", resolver, "a"));
        // With the device unavailable, the getString call that succeeded above throws, which keeps
        // that case apart from the null of a missing key.
        AndroidJava.Device.Available = false;
        Assert.Throws<AndroidJavaException>(() => AndroidJava.CallStaticString(AndroidJava.SettingsSystemClass, "getString", resolver, "a"));
    }
}
