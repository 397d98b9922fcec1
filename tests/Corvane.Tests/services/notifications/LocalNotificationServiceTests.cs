/*
 * Covers the local notification service and the controller that schedules a reminder when the
 * player leaves. A token's texts are title and text pairs used in rotation: a send marks its pair
 * in Preferences, a pair whose notification never fired is given back, and once all are used the
 * rotation starts over. Service builds a loaded service from Config, the tests send or cancel
 * through it, and they then compare the recording device with the stored marks. Because that state
 * lives in Preferences, it has to survive a restart.
 */
using Corvane.Engine;
using Corvane.Notifications;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Services.Notifications;

public class LocalNotificationServiceTests
{
    private const string Token = "come_back";

    /// <summary>
    /// Reads the client anew on each access, so it follows the current host even in the test that
    /// opens a new one per run.
    /// </summary>
    private static RecordingLocalNotifications Device => (RecordingLocalNotifications)LocalNotification.Client;

    /// <summary>
    /// The tested entry stands second in the list, and the device is expected to see it under id 1,
    /// its zero-based position. Passing zero pairs leaves it with an empty text list.
    /// </summary>
    private static LocalNotificationConfig Config(bool random = false, int pairs = 3) => new()
    {
        Notifications =
        [
            new LocalNotificationObject { Token = "first", TextList = [new NotificationTextData("t", "x")] },
            new LocalNotificationObject
            {
                Token = Token,
                BGColor = new Color(1, 0.5f, 0, 1),
                Sound = false,
                BigIcon = "icon_big",
                DefaultTitle = "title_default",
                UseRandomText = random,
                TextList = Enumerable.Range(0, pairs).Select(i => new NotificationTextData("title_" + i, "text_" + i)).ToList(),
            },
        ],
    };

    /// <summary>
    /// The config and the localisation must be in place before Load runs, so they come first. The
    /// component is marked as the loader's while being added, its services are resolved by hand,
    /// and Load is called explicitly, so callers get a service that is ready without stepping a
    /// frame.
    /// </summary>
    private static LocalNotificationService Service(LocalNotificationConfig config)
    {
        Resources.Register("ServiceConfigs/LocalNotificationService", config);
        var localisation = new FakeLocalisationManager();
        for (var i = 0; i < 3; i++)
        {
            localisation.Terms["title_" + i] = "Title " + i;
            localisation.Terms["text_" + i] = "Text " + i;
        }
        localisation.Terms["title_default"] = "Default title";
        ServiceLocator.Bind<ILocalisationManager>(localisation);
        var service = new SceneObject("LocalNotificationService").AddComponent<LocalNotificationService>(s => s.MarkAsLoadedByLoader());
        ServiceLocator.ResolveServicesInComponent(service, withoutWarnings: true);
        ServiceLocator.Bind<ILocalNotificationService>(service);
        service.Load();
        return service;
    }

    /// <summary>
    /// Builds one preference key per pair, with the index straight after the token: pair 0 gives
    /// USED_LOCAL_NTFC_TEXT_come_back0.
    /// </summary>
    private static string Used(int i) => "USED_LOCAL_NTFC_TEXT_" + Token + i;

    /// <summary>
    /// A pair counts as used when its key exists, whatever value it holds. Indexes 0 to 2 are
    /// looked at, which matches the default of three pairs.
    /// </summary>
    private static int[] UsedPairs() => Enumerable.Range(0, 3).Where(i => Preferences.HasKey(Used(i))).ToArray();

    /// <summary>
    /// In fixed order the lowest unused pair is taken, so with 1 used the next is 0. Random order
    /// can be predicted when a single pair is left; after a full rotation it can't, and -1 tells
    /// the test to accept any pair.
    /// </summary>
    public static TheoryData<bool, int[], int, int[]> RotationCases => new()
    {
        // random order, pairs marked used before, pair sent, pairs marked used after
        { false, [], 0, [0] },
        { false, [0, 1], 2, [0, 1, 2] },
        { false, [1], 0, [0, 1] },
        { false, [0, 1, 2], 0, [0] },
        { true, [0, 2], 1, [0, 1, 2] },
        { true, [0, 1, 2], -1, [] },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void EachSendTakesAnUnusedPairAndAFullRotationStartsOver(bool random, int[] usedBefore, int sent, int[] usedAfter)
    {
        using var host = new GameHost();
        var service = Service(Config(random));
        foreach (var i in usedBefore)
            Preferences.SetInt(Used(i), 1);
        // Stores a last pair of 9, which no pair has, so the final check proves that the send
        // overwrote it.
        Preferences.SetInt("LAST_LOCAL_NTFC_TEXT_" + Token, 9);
        Preferences.SetString("NTFC_EXPIRY_TIME_" + Token, "1");

        service.SendOneTimeNotification(Token, TimeSpan.FromHours(1));

        var notification = Assert.Single(Device.Sent);
        if (sent >= 0)
        {
            Assert.Equal(("Title " + sent, "Text " + sent), (notification.Title, notification.Message));
            Assert.Equal(usedAfter, UsedPairs());
        }
        else
        {
            // a full rotation was reset, so any pair may come up, and only it is marked
            Assert.Equal([int.Parse(notification.Title[^1..])], UsedPairs());
        }
        // The last character of a title such as "Title 2" is the pair's index, which must also be
        // stored as the last one sent.
        Assert.Equal(int.Parse(notification.Title[^1..]), Preferences.GetInt("LAST_LOCAL_NTFC_TEXT_" + Token, -1));
    }

    [Fact]
    public void TheDeviceGetsTheNotificationsIdTimeTextsAndSettings()
    {
        using var host = new GameHost(new HostOptions { WallClockStart = new DateTime(2027, 3, 20, 9, 0, 0) });
        var service = Service(Config());

        service.SendOneTimeNotification(Token, TimeSpan.FromSeconds(90));

        var sent = Assert.Single(Device.Sent);
        // Ninety seconds after 9:00:00 is 9:01:30. The colour's 0.5 becomes 128 of 255, and sound
        // is off because the config says so, while vibration and lights, which the config leaves
        // unset, are expected on.
        Assert.Equal(new ScheduledNotification(1, new DateTime(2027, 3, 20, 9, 1, 30), "Title 0", "Text 0", new Color32(255, 128, 0, 255),
            Sound: false, Vibrate: true, Lights: true, "icon_big", null, "default"), sent with { FireAt = DateTime.SpecifyKind(sent.FireAt, DateTimeKind.Unspecified) });
    }

    [Fact]
    public void ReplacingAPendingNotificationGivesItsPairBack()
    {
        using var host = new GameHost();
        var service = Service(Config());

        service.SendOneTimeNotification(Token, TimeSpan.FromHours(1));
        service.SendOneTimeNotification(Token, TimeSpan.FromHours(1));
        service.SendOneTimeNotification(Token, TimeSpan.FromHours(1));

        // The second send avoids pair 0, still held by the pending notification, and then frees
        // it. The third can therefore take 0 again and frees 1, leaving just 0 marked.
        Assert.Equal(["Title 0", "Title 1", "Title 0"], Device.Sent.Select(n => n.Title));
        Assert.Equal([0], UsedPairs());
        Assert.Single(Device.Pending);
    }

    /// <summary>
    /// The notification is due after 30 seconds, so the rows sit one second either side of that
    /// moment.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void CancellingBeforeTheNotificationFiredGivesItsPairBackToTheSecond(int secondsLater, bool pairReturned)
    {
        using var host = new GameHost(new HostOptions { WallClockStart = new DateTime(2027, 3, 20, 9, 0, 0) });
        var service = Service(Config());
        service.SendOneTimeNotification(Token, TimeSpan.FromSeconds(30));

        host.Clock.SetWallClock(new DateTime(2027, 3, 20, 9, 0, secondsLater));
        service.CancelNotification(Token);

        Assert.Equal(pairReturned ? [] : [0], UsedPairs());
        // Giving the pair back also clears the record of the last one sent. Once the notification
        // has fired both stay, since the player has seen that text. The expiry is removed in both
        // cases, and the device is told to cancel in both.
        Assert.Equal(!pairReturned, Preferences.HasKey("LAST_LOCAL_NTFC_TEXT_" + Token));
        Assert.False(Preferences.HasKey("NTFC_EXPIRY_TIME_" + Token));
        Assert.Equal([1], Device.Cancelled);
        Assert.Empty(Device.Pending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRotationUsesEveryPairOnceAcrossRestartsBeforeRepeating(bool random)
    {
        // The folder outlives the hosts opened in the loop, so what one run stores on disk is all
        // that carries the rotation into the next.
        using var folder = new TempFolder();
        var start = new DateTime(2027, 3, 20, 9, 0, 0);
        var titles = new List<string>();
        for (var run = 0; run < 6; run++)
        {
            using var host = new GameHost(new HostOptions { DataFolder = folder.Path, WallClockStart = start.AddHours(run) });
            // A different seed per run varies the random choice while keeping the test repeatable.
            EngineRandom.InitState(run);
            var service = Service(Config(random));
            var controller = new SceneObject("Return").AddComponent<ReturnLocalNotificationController>(c =>
            {
                c.NotificationName = Token;
                // Ten minutes: the clock later jumps twenty minutes ahead, so the reminder has
                // fired and its pair stays used. The next run starts a full hour after this one.
                c.DelayInSeconds = 600;
            });
            host.Step();
            host.Pause(true);
            titles.Add(Device.Sent.Last().Title);
            // The player stays away until the reminder has fired, then comes back.
            host.Clock.SetWallClock(start.AddHours(run).AddMinutes(20));
            host.Pause(false);
        }

        // Six runs over three pairs make two rotations. Each half must hold three different
        // titles, but a title may repeat across the boundary.
        Assert.Equal(3, titles.Take(3).Distinct().Count());
        Assert.Equal(3, titles.Skip(3).Distinct().Count());
    }

    [Fact]
    public void UnknownTokensAndMissingTextsAreLogged()
    {
        using var host = new GameHost();
        var config = Config(pairs: 0);
        // This entry has a pair, but with a null title and an empty text. It is still sent, with
        // empty strings and one warning for each, whereas the entry without pairs is not sent at
        // all.
        config.Notifications.Add(new LocalNotificationObject { Token = "bare", TextList = [new NotificationTextData(null, "")] });
        var service = Service(config);
        Preferences.SetInt("LAST_LOCAL_NTFC_TEXT_" + Token, 0);

        service.SendOneTimeNotification("nobody", TimeSpan.FromMinutes(1));
        service.SendOneTimeNotification(Token, TimeSpan.FromMinutes(1));
        service.SendOneTimeNotification("bare", TimeSpan.FromMinutes(1));
        service.CancelNotification("nobody");

        // The unknown token is both sent and cancelled, yet one error is expected, so cancelling
        // an unknown token is silent.
        Assert.Equal(["LocalNotificationService : can't find notification: nobody"], host.Logs.Messages(LogLevel.Error));
        Assert.Equal(
            [
                "LocalNotificationService: Notification come_back missing text!",
                "LocalNotificationService : can't find title for notification: bare id 0",
                "LocalNotificationService : can't find text for notification: bare id 0",
            ],
            host.Logs.Messages(LogLevel.Warning));
        // The stored last pair no longer refers to anything when the list is empty, so the attempt
        // to send removes it.
        Assert.False(Preferences.HasKey("LAST_LOCAL_NTFC_TEXT_" + Token));
        Assert.Equal([("", "")], Device.Sent.Select(n => (n.Title, n.Message)));
        Assert.Empty(Device.Cancelled);
    }

    [Fact]
    public void TheReturnControllerWaitsForTheServiceCancelsOnceAtStartAndSendsOnPauseAndQuit()
    {
        using var host = new GameHost();
        var controller = new SceneObject("Return").AddComponent<ReturnLocalNotificationController>(c =>
        {
            c.NotificationName = Token;
            c.DelayInSeconds = 45;
        });
        host.Step();
        host.Pause(true);
        // No service is bound yet, so the pause must pass without sending or throwing.
        Assert.Empty(Device.Sent);

        var service = Service(Config());
        service.SendOneTimeNotification(Token, TimeSpan.FromHours(1));
        host.StepFrames(3);
        // The controller finds the service some frames after it appears and cancels the pending
        // reminder once, although three frames go by.
        Assert.Equal([1], Device.Cancelled);

        host.Pause(true);
        host.Pause(false);
        host.Quit();

        // Skip leaves out the reminder sent by hand. Pause and quit each schedule one, and no
        // frame runs in between, so both are due at the same time.
        Assert.Equal([Time.Now.AddSeconds(45), Time.Now.AddSeconds(45)], Device.Sent.Skip(1).Select(n => n.FireAt));
        Assert.Equal([1, 1], Device.Cancelled);
    }
}
