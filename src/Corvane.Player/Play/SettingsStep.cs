using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Links;
using Corvane.Player.Catalog;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: shares the game from the lobby's share button, then opens the settings popup and uses every
/// row once: each switch off and on again, rate us, the support mail, sign-in, restore purchases where it
/// shows, and the notification permission popup with its settings button; then closes the popup.
/// </summary>
internal sealed class SettingsStep(bool? soundSet = null, bool? musicSet = null, float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(SettingsStep));

    /// <summary>The step in one line: the controls whose use had the effect its report line checked.</summary>
    public static string Summary(PlaySession session)
    {
        var lines = ReportLines(session);
        var used = new List<string>();
        void If(string prefix, Func<string, bool> did, string label)
        {
            if (lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line && did(line))
                used.Add(label);
        }
        If("settings switches: ", _ => true, "switches");
        If("settings rate us: ", l => !l.EndsWith(" requested 0", StringComparison.Ordinal), "rate us");
        If("settings support: ", _ => true, "support");
        If("settings social login: ", l => l.Contains("signed in", StringComparison.Ordinal), "sign-in");
        If("settings restore purchases: ", l => l.Contains("asked the store to restore", StringComparison.Ordinal), "restore purchases");
        If("settings notifications: ", _ => true, "notifications");
        var shared = lines.Any(l => l.StartsWith("lobby share button: ", StringComparison.Ordinal)) ? "shared the game from the lobby, then " : "";
        return shared + "used the settings popup's " + (used.Count == 0 ? "controls to no effect" : string.Join(", ", used));
    }

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no popups manager is bound";
        var lines = session.Report.LinesOf(nameof(SettingsStep));
        if (Share(session, lines) is { } unshared)
            return unshared;
        if (Open(session, popups, boundSeconds) is not { } settings)
            return "the settings popup did not open from the lobby";
        session.Picture("popup-Settings");

        var switches = new List<string>();
        var leftAt = new List<(string Label, bool On)>();
        foreach (var (name, label) in new[] { ("SoundSwitch", "sound"), ("MusicSwitch", "music"), ("HapticsSwitch", "vibration") })
        {
            if (LobbyTaps.Find(settings.SceneObject, name) is not { } button || button.GetComponent<AnimatedSwitch>() is not { } toggle)
                return "the settings popup has no " + label + " switch";
            var seen = new List<bool> { toggle.IsEnabled };
            var drawn = new List<(string Setting, string Drawn)>();
            // What the player reads, once the button's press has faded: the switch draws each state its own way.
            var looks = new List<Color32[]> { DrawnUnder(session.Host, button.SceneObject) };
            FirstStartSwitches.ExpectDrawn(session, label, label switch { "sound" => soundSet, "music" => musicSet, _ => null }, Drawn(toggle));
            for (var i = 0; i < 2; i++)
            {
                session.Tap(PatternPlayer.CentreOf(button));
                session.StepSeconds(0.5f);
                seen.Add(toggle.IsEnabled);
                looks.Add(DrawnUnder(session.Host, button.SceneObject));
                // The device stops buzzing while vibration is off: its haptics follow the switch.
                if (label == "vibration")
                    PlaySession.Expect("the device's haptics after the vibration switch turned " + OnOff(seen[^1]), OnOff(seen[^1]), OnOff(Haptics.Library.HapticsEnabled));
                NextStartSwitches.ExpectAfterTap(session, label, seen[^1]);
                if (label == "music")
                {
                    // The switch is heard, not only drawn: a track of the configured playlists plays while it is on.
                    var on = seen[^1];
                    session.StepUntil(() => MusicHeard() == on, 2f);
                    PlaySession.Expect("music heard after the music switch turned " + OnOff(on), on ? "a track of the playlists" : "none",
                        MusicHeard() ? "a track of the playlists" : "none");
                }
                // The switch is drawn in the state the setting is in: its animator's flag is what picks the look.
                drawn.Add((State(label) is { } setting ? OnOff(setting) : "unknown", Drawn(toggle)));
            }
            PlaySession.Expect("the " + label + " switch's look after a tap", "changed", Differs(looks[0], looks[1]) ? "changed" : "unchanged");
            PlaySession.Expect("the " + label + " switch's look after the tap back", "as before", Differs(looks[0], looks[2]) ? "another" : "as before");
            foreach (var (setting, shown) in drawn)
                PlaySession.Expect("the " + label + " switch's drawn state (its animator's BtnState) after a tap, the setting " + setting, setting, shown);
            if (seen[1] == seen[0] || seen[2] != seen[0] || State(label) != seen[0])
                return "the " + label + " switch did not flip and flip back: " + string.Join(" -> ", seen);
            switches.Add(label + " " + string.Join(" -> ", seen.Select(OnOff)));
            leftAt.Add((label, seen[^1]));
        }
        NextStartSwitches.Expect(session, leftAt);
        lines.Add("settings switches: " + string.Join(", ", switches));

        var (requests, launched) = (InAppReview.Requests, InAppReview.Launched.Count);
        if (Tap(session, settings, "RateUsButton") is { } noRate)
            return noRate;
        // The review sheet opens once the store hands its review info back: a request alone shows the player nothing.
        session.StepUntil(() => InAppReview.Requests > requests && InAppReview.Launched.Count - launched >= InAppReview.Requests - requests, boundSeconds);
        PlaySession.Expect("in-app review flows launched for the " + (InAppReview.Requests - requests).ToString(CultureInfo.InvariantCulture) + " review(s) the settings' rate us button asked of the store",
            InAppReview.Requests - requests, InAppReview.Launched.Count - launched);
        lines.Add("settings rate us: in-app review requested " + (InAppReview.Requests - requests).ToString(CultureInfo.InvariantCulture) + ", launched " + (InAppReview.Launched.Count - launched).ToString(CultureInfo.InvariantCulture));

        var mails = MailClient.Composed.Count;
        // The last line logged before the tap, a warning as the mail takes warnings and errors only: the mail's
        // tail of the log must hold it.
        const string marker = "Play: the player asks support for help (the support mail's log must hold this line)";
        Log.Warning(marker);
        if (Tap(session, settings, "SupportButton") is { } noMail)
            return noMail;
        if (MailClient.Composed.Count != mails + 1)
            return "the support button composed no mail";
        var mail = MailClient.Composed[^1];
        // The version the player runs stands on the line after "version:".
        var versionAt = mail.Body.IndexOf("version:\n", StringComparison.Ordinal);
        var version = versionAt < 0 ? "no \"version:\" line" : mail.Body[(versionAt + "version:\n".Length)..].Split('\n')[0].Trim();
        PlaySession.Expect("the game version on the support mail's \"version:\" line", Application.Version, version);
        // Each device fact stands after its own label: a model under "os:" misleads whoever answers.
        static string Labelled(string body, string label)
        {
            var at = body.IndexOf(label, StringComparison.Ordinal);
            return at < 0 ? "no \"" + label + "\" label" : body[(at + label.Length)..].Split('\n')[0].Replace(" version:", "", StringComparison.Ordinal).Trim();
        }
        PlaySession.Expect("the device model on the support mail's \"device:\" line", DeviceInfo.Model, Labelled(mail.Body, "device:"));
        PlaySession.Expect("the system on the support mail's \"os:\" line", DeviceInfo.OperatingSystem, Labelled(mail.Body, "os:"));
        PlaySession.Expect("the device id on the support mail's \"udid:\" line", DeviceInfo.UniqueIdentifier, Labelled(mail.Body, "udid:"));
        PlaySession.Expect("the support mail's body", "the log's last line", mail.Body.Contains(marker, StringComparison.Ordinal) ? "the log's last line" : "no log line");
        // Its recipient and subject are the project's, as its configuration file holds them.
        var project = ServiceConfigFile.Read("ProjectConfig");
        PlaySession.Expect("the support mail's recipient (ProjectConfig's SupportEmail)", ServiceConfigFile.Text(project, "SupportEmail").Trim(), mail.Address);
        PlaySession.Expect("the support mail's subject (\"Support \" and ProjectConfig's ProjectCode)", "Support " + ServiceConfigFile.Text(project, "ProjectCode"), mail.Subject);
        lines.Add("settings support: a mail to " + mail.Address + " \"" + mail.Subject + "\", " + mail.Body.Length.ToString(CultureInfo.InvariantCulture) + " characters naming the device, its system and id, and the log's tail");

        if (Login(session, settings) is not { } login)
            return "neither the sign-in nor the sign-out button shows";
        lines.Add("settings social login: " + login);

        if (Restore(session, settings) is not { } restored)
            return "the settings popup has no restore purchases button";
        lines.Add(restored);

        if (Permission(session, popups, settings) is { } permission)
            lines.Add(permission);
        else
            return "the notification permission popup did not open and close";

        if (Tap(session, settings, "CloseButton") is { } noClose)
            return noClose;
        if (!session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
            return "the settings popup did not close";
        // Its close animation still takes touches.
        session.StepSeconds(0.5f);
        return null;
    }

    // A fifth of the pixels or more differ: a redrawn switch, not the edge of a fading press.
    private static bool Differs(Color32[] before, Color32[] after) =>
        after.Where((p, k) => k < before.Length && !p.Equals(before[k])).Count() >= after.Length / 5;

    // The screen's pixels under the object's rectangle.
    private static Color32[] DrawnUnder(GameHost host, SceneObject obj) => DrawnScreen.Read(host, RectTransform.Of(obj).WorldRect).Under(RectTransform.Of(obj).WorldRect);

    /// <summary>Taps the lobby's settings button and waits for the popup.</summary>
    public static Popup? Open(PlaySession session, IPopupsManager popups, float boundSeconds)
    {
        if (LobbyTaps.LobbyButton(LobbyButtons.Settings) is not { } button)
            return null;
        session.Tap(PatternPlayer.CentreOf(button));
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.Settings), boundSeconds))
            return null;
        session.StepSeconds(0.5f);
        return popups.GetCurrentPopup();
    }

    private static string? Share(PlaySession session, List<string> lines)
    {
        if (LobbyTaps.LobbyButton(LobbyButtons.Share) is not { } button)
            return "no share button on the lobby";
        var shared = ShareSheet.Shared.Count;
        session.Tap(PatternPlayer.CentreOf(button));
        if (ShareSheet.Shared.Count != shared + 1)
            return "the lobby's share button handed nothing to the share sheet";
        // What it shares is the game's store page, for the app id the project's configuration gives the store.
        var store = ServiceConfigFile.Row(ServiceConfigFile.Read("ProjectConfig"), "StoresConfigs", "StoreStringID", "GooglePlay") is { } row ? ServiceConfigFile.Text(row, "AppID") : "";
        var expected = "https://play.google.com/store/apps/details?id=" + store;
        PlaySession.Expect("the text the lobby's share button handed to the share sheet (the store page of ProjectConfig's app id)", expected, ShareSheet.Shared[^1].Text);
        PlaySession.Expect("files the lobby's share button handed to the share sheet", 0, ShareSheet.Shared[^1].Files.Count);
        lines.Add("lobby share button: the share sheet got " + ShareSheet.Shared[^1].Text);
        return null;
    }

    private static string? Tap(PlaySession session, Popup settings, string name)
    {
        if (LobbyTaps.Find(settings.SceneObject, name) is not { } button)
            return "the settings popup has no " + name;
        session.Tap(PatternPlayer.CentreOf(button));
        return null;
    }

    private static bool? State(string label) => label switch
    {
        "sound" => ServiceLocator.Get<ISoundService>(true)?.IsSoundToogle,
        "music" => ServiceLocator.Get<IMusicService>(true)?.IsMusicToggle(),
        _ => ServiceLocator.Get<IVibrationService>(true)?.IsOn,
    };

    private static string OnOff(bool on) => on ? "on" : "off";

    // The animator's flag is what picks the switch's look.
    private static string Drawn(AnimatedSwitch toggle) => toggle._animator is { } animator ? OnOff(animator.GetBool("BtnState")) : "no animator";

    // Some source plays a track the music configuration lists, unmuted and at a volume, with the listener not paused.
    private static bool MusicHeard()
    {
        var config = ServiceConfigFile.Read("MusicService");
        var tracks = config.TryGetProperty("Playlists", out var lists) ? lists.EnumerateArray()
            .SelectMany(l => l.TryGetProperty("trackClipAddresses", out var a) ? a.EnumerateArray().Select(t => t.GetString() ?? "") : [])
            .Select(t => t[(t.LastIndexOf('/') + 1)..]).ToHashSet(StringComparer.Ordinal) : [];
        return !Engine.Audio.AudioListener.Pause && SceneManager.FindAll<Engine.Audio.AudioSource>(includeInactive: true)
            .Any(s => s.IsActiveAndEnabled && s.IsPlaying && !s.Mute && s.Volume > 0 && s.Clip is { } clip && tracks.Contains(clip.Name));
    }

    private string? Login(PlaySession session, Popup settings)
    {
        if (ServiceLocator.Get<SocialLoginManager>(true) is not { } manager)
            return null;
        if (LobbyTaps.Find(settings.SceneObject, "LoginButton") is { } login)
        {
            if (SocialSdk.Client is not RecordingSocialSdk sdk)
            {
                session.Tap(PatternPlayer.CentreOf(login));
                if (!session.StepUntil(() => manager.LoginCompleted || !manager.LoginProcessed, boundSeconds))
                    return "sign-in tapped, no answer";
                session.Host.Step();
                return manager.LoginCompleted ? "signed in with a tap" : "sign-in tapped, refused";
            }
            var (asked, answer) = (sdk.LoginRequests.Count, sdk.NextLoginResult);
            var online = ServiceLocator.Get<INetworkManager>(true)?.CheckNetworkConnection(false) == true;
            session.Tap(PatternPlayer.CentreOf(login));
            session.StepUntil(() => sdk.LoginRequests.Count > asked, boundSeconds);
            if (online)
                PlaySession.Expect("sign-ins the social network's SDK was asked for at a tap on the settings' sign-in button, online", 1, sdk.LoginRequests.Count - asked);
            if (sdk.LoginRequests.Count == asked)
                return "sign-in tapped offline, nothing asked of the social network";
            // The SDK answers a frame later; the buttons then show what the player is, once the popup has redrawn.
            session.StepSeconds(0.5f);
            var shown = "sign-in button " + PartsDrawn.Said(DrawnButton(session, settings, "LoginButton"))
                + ", sign-out button " + PartsDrawn.Said(DrawnButton(session, settings, "LogoutButton"));
            // Signed in, signing out is offered instead, but for the web player; refused, signing in is offered again.
            var signOut = answer.Succeeded && Platform.Current != RuntimePlatform.WebGLPlayer;
            PlaySession.Expect("the settings' social buttons after the social network " + (answer.Succeeded ? "accepted" : "refused") + " the sign-in on " + Platform.Current,
                "sign-in button " + PartsDrawn.Said(!answer.Succeeded) + ", sign-out button " + PartsDrawn.Said(signOut), shown);
            return answer.Succeeded
                ? "signed in with a tap, the sign-out button shows in place of the sign-in one"
                : "sign-in tapped, the social network refused it (" + (answer.Cancelled ? "cancelled" : answer.Error) + "), the sign-in button drawn again";
        }
        return LobbyTaps.Find(settings.SceneObject, "LogoutButton") is not null ? "signed in since an earlier run (the sign-out button shows)" : null;
    }

    private static bool DrawnButton(PlaySession session, Popup settings, string name) =>
        settings.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == name) is { } button
        && PartsDrawn.Drawn(session.Host, button.SceneObject);

    // Shown, a tap asks the store, which says so in the log.
    private static string? Restore(PlaySession session, Popup settings)
    {
        var restore = settings.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == "RestorePurchasesButton");
        if (restore is null)
            return null;
        // Restoring is Apple's: the button shows in the editor, on an iPhone or a Mac only.
        var shows = Platform.IsEditor || Platform.Current is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer;
        var drawn = PartsDrawn.Drawn(session.Host, restore.SceneObject);
        PlaySession.Expect("the settings popup's restore purchases button as drawn on " + Platform.Current + (Platform.IsEditor ? " in the editor" : ""),
            PartsDrawn.Said(shows), PartsDrawn.Said(drawn));
        if (!drawn)
            return "settings restore purchases: hidden on " + Platform.Current + ", not an Apple platform";
        var logged = session.Host.Logs.Entries.Count;
        session.Tap(PatternPlayer.CentreOf(restore));
        return session.Host.Logs.Entries.Skip(logged).Any(e => e.Message.StartsWith("IAPManager: RestorePurchases", StringComparison.Ordinal))
            ? "settings restore purchases: a tap asked the store to restore" : "settings restore purchases: a tap asked the store for nothing";
    }

    // The system's screen of one app's details, where its notifications are allowed.
    private const string AppDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";

    // Android's FLAG_ACTIVITY_NEW_TASK: another app's page started from the game opens in a task of its own, not
    // stacked inside the game's task, where the back button and the recent-apps list would mix the two.
    private const int NewTaskFlag = 0x10000000;

    private static string Opened(IReadOnlyList<StartedActivity> started) =>
        started.Count == 0 ? "nothing" : string.Join("; ", started.Select(a => a.Action + " " + (a.Data ?? "(no address)") + " " + Task(a.Flags)));

    private static string Task(int flags) => (flags & NewTaskFlag) != 0
        ? "with the new-task flag"
        : "without the new-task flag (flags 0x" + flags.ToString("X8", CultureInfo.InvariantCulture) + ")";

    private string? Permission(PlaySession session, IPopupsManager popups, Popup settings)
    {
        if (Tap(session, settings, "NotificationsButton") is not null)
            return null;
        if (!session.StepUntil(() => popups.GetCurrentPopup() is PermissionView, boundSeconds) || popups.GetCurrentPopup() is not PermissionView view)
            return null;
        session.StepSeconds(0.5f);
        var started = AndroidJava.Device.StartedActivities.Count;
        if (LobbyTaps.Find(view.SceneObject, "SettingsButton") is not { } open || LobbyTaps.Find(view.SceneObject, "CloseButton") is not { } close)
            return null;
        session.Tap(PatternPlayer.CentreOf(open));
        var activities = AndroidJava.Device.StartedActivities.Skip(started).ToList();
        // The system shows the app's page only for an address of the package scheme naming the app as the device
        // knows it; any other shows nothing.
        var identifier = session.Host.Options.ApplicationIdentifier;
        PlaySession.Expect("what the notification permission popup's settings button asked the system to open (the details screen of " + identifier
            + ", the app's own page in its settings, in a task of its own)", AppDetailsSettings + " package:" + identifier + " " + Task(NewTaskFlag), Opened(activities));
        session.Tap(PatternPlayer.CentreOf(close));
        if (!session.StepUntil(() => popups.GetCurrentPopup() == settings, boundSeconds))
            return null;
        session.StepSeconds(0.5f);
        return "settings notifications: the permission popup opened " + Opened(activities) + ", then closed";
    }
}
