/*
 * Tests the per-store project settings, the client version check built on them, and the version
 * label. Project registers a config made of store rows, loads ProjectConfig from it and binds it,
 * so that AuditClientVersionService can compare the app's version with the current store's row.
 * The check either finishes loading or holds start-up behind an update popup until the player
 * answers. The tests run as the GooglePlay store.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Services.Project;

public class ProjectConfigTests
{
    /// <summary>
    /// Registers the config before Load, which reads it, and binds the result for services that
    /// depend on it. The spaces and line break around the support address are there to be trimmed.
    /// </summary>
    private static ProjectConfig Project(params ProjectStoreConfig[] rows)
    {
        Resources.Register("ServiceConfigs/ProjectConfig", new ProjectConfigConfig
        {
            ProjectCode = "ABCD",
            SupportEmail = "  help@corvane.example \n",
            StoresConfigs = rows,
        });
        var project = new SceneObject("ProjectConfig").AddComponent<ProjectConfig>();
        project.Load();
        ServiceLocator.Bind(project);
        return project;
    }

    /// <summary>
    /// The lower-case "googleplay" row wins over the exactly spelled one after it, so position
    /// decides and case doesn't. The Amazon row in front is passed over, and the empty released
    /// version reads as 0.0.0.
    /// </summary>
    [Fact]
    public void TheFirstRowOfTheCurrentStoreWinsWhateverItsCase()
    {
        using var host = new GameHost();

        var project = Project(
            new ProjectStoreConfig { StoreStringID = "Amazon", AppID = "amazon.id", VersionMinimum = "9.0" },
            new ProjectStoreConfig { StoreStringID = "googleplay", AppID = "first.id", VersionReleased = "", VersionMinimum = "1.2" },
            new ProjectStoreConfig { StoreStringID = "GooglePlay", AppID = "second.id" });

        Assert.Equal(("first.id", "0.0.0", "1.2"), (project.AppID, project.VersionReleased, project.VersionMinimum));
        Assert.Equal("help@corvane.example", project.SupportEmail);
        Assert.True(project.IsLoaded);
    }

    /// <summary>
    /// The lone row belongs to another store, so the id is empty and both versions fall back to
    /// 0.0.0, which no app version is below.
    /// </summary>
    [Fact]
    public void WithoutARowThereIsNoAppIdAndNoRequirement()
    {
        using var host = new GameHost();

        var project = Project(new ProjectStoreConfig { StoreStringID = "Appstore", AppID = "ios.id" });

        Assert.Equal(("", "0.0.0", "0.0.0"), (project.AppID, project.VersionReleased, project.VersionMinimum));
    }

    [Fact]
    public void AnEmptyProjectCodeIsLoggedAndTheServiceStillLoads()
    {
        using var host = new GameHost();
        // A config left at its defaults has no project code; that is reported as an error but must
        // not block start-up.
        Resources.Register("ServiceConfigs/ProjectConfig", new ProjectConfigConfig());
        var project = new SceneObject("ProjectConfig").AddComponent<ProjectConfig>();

        project.Load();

        Assert.True(project.IsLoaded);
        Assert.Contains("ProjectConfig : Load : Enter ProjectCode in projectConfig in Loader - CODE must be unique and 4 symbols lenght : sample QUMA",
            host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Columns are app version, minimum, released version and expected update. Below the minimum is
    /// hard; at or above it but below the released one is soft. A missing part ranks below zero, so
    /// 1.4 is older than 1.4.0. A version that can't be parsed, such as "1.4.x", "latest" or the
    /// single number "1", leads to no update.
    /// </summary>
    public static TheoryData<string, string, string, string> Versions => new()
    {
        { "1.4.2", "1.4.0", "1.5.0", "soft" },
        { "1.4.2", "1.5.0", "1.5.0", "hard" },
        { "1.4", "0.0.0", "1.4.0", "soft" },
        { "1.4.0", "1.4.0", "1.4.0", "none" },
        { "2.0.0.1", "1.0", "2.0.0", "none" },
        { "1.4.2", "1.4.x", "1.4.2", "none" },
        { "1.4.2", "1.4.0", "latest", "none" },
        { "1.4.2", "1", "1.4.2", "none" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void TheVersionCheckOffersTheUpdateTheStoreRowAsksFor(string app, string minimum, string released, string update)
    {
        using var ui = new UiServices(options: new HostOptions { AppVersion = app });
        Project(new ProjectStoreConfig { StoreStringID = "GooglePlay", AppID = "com.corvane.stitch", VersionMinimum = minimum, VersionReleased = released });
        var check = new SceneObject("AuditClientVersionService").AddComponent<AuditClientVersionService>();

        // A service outside the loader loads itself on its first frame.
        ui.Animate();

        var popup = ui.Popups.GetCurrentPopup<UpdateClientVersionPopup>();
        Assert.Equal(update != "none", popup is not null);
        // While a popup is open the check must not count as loaded, since that is what holds
        // start-up back.
        Assert.Equal(update == "none", check.IsLoaded);
        if (popup is not null)
            Assert.Equal(update == "soft", popup._btnClose!.SceneObject.ActiveSelf);
        // An error is expected for exactly the rows with an unreadable version, so the rows that
        // compare normally must log none.
        Assert.Equal(minimum.Contains('x') || released == "latest" || minimum == "1",
            ui.Host.Logs.Messages(LogLevel.Error).Any(m => m.StartsWith("AuditClientVersionService: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("UpdateButton")]
    [InlineData("CloseButton")]
    public void EitherButtonOfTheSoftUpdateLetsStartUpGoOn(string button)
    {
        using var ui = new UiServices(options: new HostOptions { AppVersion = "1.0.0" });
        // The row gives no minimum, and 1.0.0 is below 1.1.0, so the popup is the soft one with
        // both buttons.
        Project(new ProjectStoreConfig { StoreStringID = "GooglePlay", AppID = "com.corvane.stitch", VersionReleased = "1.1.0" });
        var check = new SceneObject("AuditClientVersionService").AddComponent<AuditClientVersionService>();
        ui.Animate();
        var popup = ui.Popups.GetCurrentPopup<UpdateClientVersionPopup>()!;
        var target = popup.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == button);

        ui.Tap(Corvane.Player.Play.PatternPlayer.CentreOf(target));
        ui.Animate();
        ui.Animate();

        Assert.True(check.IsLoaded);
        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
        // Updating opens the store page built from the row's AppID, closing opens nothing, and
        // both let the check finish.
        Assert.Equal(button == "UpdateButton" ? ["https://play.google.com/store/apps/details?id=com.corvane.stitch"] : [], ExternalUrls.Opened);
    }

    /// <summary>
    /// No localisation service is bound, so the label must supply its own "AppVersion: " prefix
    /// instead of failing.
    /// </summary>
    [Fact]
    public void TheVersionLabelWorksWithoutLocalisation()
    {
        using var host = new GameHost(new HostOptions { AppVersion = "1.4.2" });
        var holder = new SceneObject("Version");
        holder.AddComponent<Text>();
        var label = holder.AddComponent<AppVersionText>();

        host.Step();

        Assert.Equal("AppVersion: 1.4.2", label.text);
    }
}
