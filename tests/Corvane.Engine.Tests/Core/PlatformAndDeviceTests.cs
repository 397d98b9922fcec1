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
        using (var host = new GameHost(new HostOptions { IsDevelopmentBuild = true, IsAndroid = false }))
        {
            Assert.True(Platform.IsDevelopmentBuild);
            Assert.False(Platform.IsAndroid);
        }
    }

    [Fact]
    public void SystemSettingsAnswerOnAndroidAndFailOnDemandOrElsewhere()
    {
        using (var host = new GameHost())
        {
            var settings = AndroidSystemSettings.Current;
            settings.Set("a", "true");
            Assert.Equal("true", settings.GetString("a"));
            Assert.Null(settings.GetString("b"));
            settings.QueryFailure = new InvalidOperationException("bridge");
            Assert.Throws<InvalidOperationException>(() => settings.GetString("a"));
            Assert.Equal(["a", "b", "a"], settings.Queries);
        }
        using (var host = new GameHost(new HostOptions { IsAndroid = false }))
            Assert.Throws<PlatformNotSupportedException>(() => AndroidSystemSettings.Current.GetString("a"));
    }
}
