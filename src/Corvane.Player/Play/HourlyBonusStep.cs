using System.Globalization;
using Corvane.Bonus;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// In the lobby: taps the HUD's hourly bonus button, which gives the bonus when it is ready, and taps it again
/// in the same hour, which the bonus refuses; the balance moves once.
/// </summary>
internal sealed class HourlyBonusStep(float boundSeconds = 30) : IPlayStep
{
    /// <summary>The HUD's bonus button and its row: amount, currency and period come from the bundled configuration, not from the bonus manager.</summary>
    internal static string? OnScreen(PlaySession session, float boundSeconds,
        out (HourlyBonusTakeButton Button, string Code, System.Text.Json.JsonElement Row, CURRENCY Currency, int Amount, int Minutes) found)
    {
        found = default;
        HourlyBonusTakeButton? button = null;
        if (!session.StepUntil(() => (button = SceneManager.FindAll<HourlyBonusTakeButton>().FirstOrDefault(b => b.IsActiveAndEnabled)) is not null, boundSeconds))
            return "no hourly bonus button is on screen";
        var code = button!.HourlyBonusCode;
        if (ServiceConfigFile.Row(ServiceConfigFile.Read(nameof(HourlyBonusManager)), "configs", "Code", code) is not { } row
            || ConstantsConvert.StringToCurrency(ServiceConfigFile.Text(row, "BonusCurrencyID")) is not { } currency)
            return "the hourly bonus " + code + " is not configured";
        found = (button, code, row, currency, ServiceConfigFile.Number(row, "BonusCurrencyValue"), ServiceConfigFile.Number(row, "BonusEveryMinutes"));
        return null;
    }

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<HourlyBonusManager>(true) is not { IsLoaded: true } bonuses || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return "no hourly bonus manager or currency service is loaded";
        if (OnScreen(session, boundSeconds, out var found) is { } missing)
            return missing;
        var (button, code, row, currency, amount, minutes) = found;
        var lines = session.Report.RewardLines;
        var before = currencies.GetCurrency(currency);
        var due = Due(session, code, minutes);
        var drawn = ShownAmounts.Drawn(button.SceneObject);
        var tapFrom = session.Host.Clock.Now;
        Take(session, button, code);
        var tapTo = session.Host.Clock.Now;
        var afterFirst = currencies.GetCurrency(currency);
        var wasReady = afterFirst != before;
        if (wasReady && afterFirst != before + amount)
            return "the hourly bonus " + code + " gave " + (afterFirst - before).ToString(CultureInfo.InvariantCulture) + " " + currency + ", its row " + amount.ToString(CultureInfo.InvariantCulture);
        // What it promised before the tap that took it.
        if (wasReady)
            ShownAmounts.ExpectBonusButton(code, drawn, amount, ServiceConfigFile.Text(row, "BonusCurrencyID"));
        if (due is { } d && d != wasReady)
            return "the hourly bonus " + code + (d ? " was due (" + DueReason(session) + ") but a tap gave nothing" : " was not due (taken less than " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes before) but a tap gave it");
        if (wasReady)
            BonusTakeOnDisk.Expect(session, code, currency, before + amount, tapFrom, tapTo);
        // The button's timer follows the bonus's next once-a-second tick: a second after the take, the whole period less that second.
        session.StepSeconds(1f);
        var timer = button.Timer?.text ?? "";
        if (wasReady)
            ExpectTimer(session, "the hourly bonus " + code + "'s timer a second after the take (every " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes)",
                minutes * 60, tapFrom, tapTo, timer);
        session.Picture("hourly-bonus");
        lines.Add("hourly bonus " + code + ": " + (wasReady
            ? "taken, " + currency + " " + before.ToString(CultureInfo.InvariantCulture) + " -> " + afterFirst.ToString(CultureInfo.InvariantCulture) + ", the button shows " + timer
            : "not ready (" + timer + " left), refused"));

        var logged = session.Host.Logs.Entries.Count;
        Take(session, button, code);
        var refused = session.Host.Logs.Entries.Skip(logged).Any(e => e.Message == "HourlyBonusManager: Bonus is not ready");
        if (!refused || currencies.GetCurrency(currency) != afterFirst)
            return "a second take of the hourly bonus " + code + " in the same hour was not refused";
        lines.Add("hourly bonus " + code + " again in the same hour: refused, " + currency + " stays " + afterFirst.ToString(CultureInfo.InvariantCulture)
            + ", " + (button.Timer?.text ?? "") + " left");
        return null;
    }

    // Whether the bonus must be ready, by its rule: a new player's at once, a returning one's once its row's
    // minutes have passed since the take the save document holds; none when the save holds no take to weigh.
    internal static bool? Due(PlaySession session, string code, int minutes)
    {
        if (!session.Returning)
            return true;
        if (SaveOnDisk.Record(session.Host.DataFolder, HourlyBonusManager.SaveKeyPrefix + code) is not { ValueKind: System.Text.Json.JsonValueKind.Object } record
            || !record.TryGetProperty(nameof(HourlyBonusSaveVO.LastTakeBonusTime), out var text) || StoredDate.Read(text.GetString()) is not { } last)
            return null;
        return (Time.Now - last).TotalMinutes >= minutes;
    }

    /// <summary>
    /// A tap on the bonus's button: what it grants is the bonus's, reported as such with no item, at the placement
    /// the button's own data names.
    /// </summary>
    internal static void Take(PlaySession session, HourlyBonusTakeButton button, string code) =>
        GrantActs.During(session, new GrantActs.Act("the take of the hourly bonus " + code + " (its button at " + button.placement + ")",
            nameof(REASON.HourlyBonus), _ => "", button.placement.ToString()), () => session.Tap(PatternPlayer.CentreOf(button)));

    private static string DueReason(PlaySession session) => session.Returning ? "its period had passed since the saved take" : "a new player's bonus is ready at once";

    /// <summary>
    /// The button's timer shows the period less the time since the take, to the second. The take happened during
    /// the tap, and a tap that waits for the game's files moves the clock as long as they take: the timer is
    /// weighed against that span, a second's rounding either way.
    /// </summary>
    internal static void ExpectTimer(PlaySession session, string fact, int periodSeconds, DateTime tapFrom, DateTime tapTo, string shown)
    {
        var now = session.Host.Clock.Now;
        var (least, most) = ((now - tapTo).TotalSeconds, (now - tapFrom).TotalSeconds);
        var expected = Clock(periodSeconds - (int)Math.Round(least));
        var parts = shown.Split(':');
        var fits = parts.Length == 3 && parts.All(p => p.Length == 2 && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            && int.Parse(parts[0], CultureInfo.InvariantCulture) * 3600 + int.Parse(parts[1], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[2], CultureInfo.InvariantCulture) is var seconds
            && seconds >= periodSeconds - most - 1 && seconds <= periodSeconds - least + 1;
        PlaySession.Expect(fact, expected, fits ? expected : shown);
    }

    internal static string Clock(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
}

/// <summary>
/// Once the game has booted: each configured hourly bonus is ready or not as its rule says at that moment (a new
/// player's at once, a returning one's once its minutes have passed since the saved take).
/// </summary>
internal sealed class HourlyBonusAtStartStep : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<HourlyBonusManager>(true) is not { IsLoaded: true } bonuses
            || !ServiceConfigFile.Read(nameof(HourlyBonusManager)).TryGetProperty("configs", out var rows) || rows.ValueKind != System.Text.Json.JsonValueKind.Array)
            return null;
        foreach (var row in rows.EnumerateArray())
        {
            var code = ServiceConfigFile.Text(row, "Code");
            var minutes = ServiceConfigFile.Number(row, "BonusEveryMinutes");
            if (HourlyBonusStep.Due(session, code, minutes) is not { } due)
                continue;
            PlaySession.Expect("the hourly bonus " + code + " once the game has booted (" + (session.Returning
                ? "every " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes since the saved take" : "a new player's is ready at once") + ")",
                due ? "ready" : "not ready", bonuses.IsBonusReady(code) ? "ready" : "not ready");
        }
        return null;
    }
}

/// <summary>
/// At the end of the lobby's steps: the host moves the device clock on to a second before the hourly bonus's
/// period has passed since the take the save holds, where a tap is refused, then to the moment it has passed,
/// where a tap gives the bonus. The clock stays there for the rest of the run.
/// </summary>
internal sealed class HourlyBonusBackStep(float boundSeconds = 30) : IPlayStep
{
    public static string? SaidLine(PlaySession session) => session.Report.RewardLines.LastOrDefault(l => l.Contains(" again after its ", StringComparison.Ordinal));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<HourlyBonusManager>(true) is not { IsLoaded: true } || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return "no hourly bonus manager or currency service is loaded";
        if (HourlyBonusStep.OnScreen(session, boundSeconds, out var found) is { } missing)
            return missing;
        var (button, code, _, currency, amount, minutes) = found;
        if (SaveOnDisk.Record(session.Host.DataFolder, HourlyBonusManager.SaveKeyPrefix + code) is not { ValueKind: System.Text.Json.JsonValueKind.Object } record
            || !record.TryGetProperty(nameof(HourlyBonusSaveVO.LastTakeBonusTime), out var text) || StoredDate.Read(text.GetString()) is not { } last)
            return "the save holds no take of the hourly bonus " + code;
        var due = last.AddMinutes(minutes);
        // Ready already (not taken on this run): there is no moment to wait for.
        if (due <= Time.Now)
            return null;
        var stamp = last.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

        session.Host.Clock.SetWallClock(due.AddSeconds(-1));
        var before = currencies.GetCurrency(currency);
        HourlyBonusStep.Take(session, button, code);
        PlaySession.Expect(currency + " after a tap on the hourly bonus " + code + " a second before its " + minutes.ToString(CultureInfo.InvariantCulture)
            + " minutes since the take at " + stamp + " had passed", before, currencies.GetCurrency(currency));

        session.Host.Clock.SetWallClock(due);
        var tapFrom = session.Host.Clock.Now;
        HourlyBonusStep.Take(session, button, code);
        var tapTo = session.Host.Clock.Now;
        var after = currencies.GetCurrency(currency);
        PlaySession.Expect(currency + " after a tap on the hourly bonus " + code + " once its " + minutes.ToString(CultureInfo.InvariantCulture)
            + " minutes since the take at " + stamp + " had passed (" + before.ToString(CultureInfo.InvariantCulture) + " and its " + amount.ToString(CultureInfo.InvariantCulture) + ")",
            before + amount, after);
        BonusTakeOnDisk.Expect(session, code, currency, after, tapFrom, tapTo);
        session.StepSeconds(1f);
        HourlyBonusStep.ExpectTimer(session, "the hourly bonus " + code + "'s timer a second after the take once it came back (every " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes)",
            minutes * 60, tapFrom, tapTo, button.Timer?.text ?? "");
        session.Report.RewardLines.Add("hourly bonus " + code + " again after its " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes (clock moved on): "
            + "refused a second before, then taken: " + currency + " " + before.ToString(CultureInfo.InvariantCulture) + " -> " + after.ToString(CultureInfo.InvariantCulture));
        return null;
    }
}
