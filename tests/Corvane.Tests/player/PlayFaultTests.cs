using System.Text.RegularExpressions;
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Items;
using Corvane.Notifications;
using Corvane.Promo;
using Corvane.Player.Play;
using Corvane.Skins;
using Corvane.StepRewards;
using Corvane.Stitch;
using Corvane.Support;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Player;

/// <summary>
/// `corvane play` against a game with one fault a player would notice, put in from outside the game's code (a
/// faulty service in the registry, a storage that drops a write, a misbehaving stand-in): each run ends with
/// exit 1 and the line that names the fault; the unchanged game stays green.
/// </summary>
public class PlayFaultTests
{
    // Before each step of that name. The replay video is recorded as the command does where the fault is in the
    // showcase; a fault elsewhere plays the showcase without it, which none of those faults touches.
    private const string NeedleBandLine = @"cells of the needle's stroke between rows \d+ and \d+ left unstitched, of the \d+ its touches 3 cells apart and the bold lines joining them cover \(every colour; \d+ were left in row \d+\): expected none, read back \(\d+, \d+\) of colour \d+.*$";

    private static PlayOptions Before(string step, Action<PlaySession> fault) => new()
    {
        RecordVideo = step == nameof(ShowcaseStep),
        BeforeStep = (name, session) =>
        {
            if (name == step)
                fault(session);
        },
    };

    // Before the second launch boots, on the folder the first left.
    private static PlayOptions AtNextLaunch(Action<PlaySession> fault) => Before(nameof(ConsentStep), s =>
    {
        if (s.Returning)
            fault(s);
    });

    // Before the first of the steps of that name, once.
    private static PlayOptions Once(string step, Action<PlaySession> fault)
    {
        var done = false;
        return Before(step, session =>
        {
            if (!done)
                fault(session);
            done = true;
        });
    }

    // The colouring screen's bubble cycle paused, changed and played again, as the needle's timer does around its run.
    private static void BubbleCycleRestarted(Action<RewardAdButtonController> change)
    {
        var cycle = SceneManager.FindAll<RewardAdButtonController>().Single();
        cycle.PauseCycle();
        change(cycle);
        cycle.PlayCycle();
    }

    // A bubble cycle on no screen that counts itself running: pausing it hides nothing, playing it starts nothing.
    private static RewardAdButtonController UnseenBubbleCycle()
    {
        var cycle = new SceneObject("UnseenBubbles", null, active: false).AddComponent<RewardAdButtonController>();
        typeof(RewardAdButtonController).GetField("_cycleIsActive", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(cycle, true);
        return cycle;
    }

    // The currency service in the registry, with its grants (or spends) changed; the drop tables take it anew.
    private static void Currencies(Func<System.Reflection.MethodInfo, object?[], Func<object?>, object?> call)
    {
        var real = ServiceLocator.Get<ICurrencyManager>()!;
        ServiceLocator.Bind(FaultyService<ICurrencyManager>.Wrap(real, call));
        ServiceLocator.ResolveServicesInComponent(ServiceLocator.Get<DropTablesService>()!);
    }

    private static void MarkerBelowEveryStep(bool vip)
    {
        var road = ServiceLocator.Get<TrophyRoadRewardsManager>()!;
        road.GetCurrentRoadId();
        if (vip)
            road.SaveVO.LastVipStepRewardTaken = -1;
        else
            road.SaveVO.LastStepRewardTaken = -1;
    }

    // The hourly bonus button formats its amount from a row of its own, the grant still the manager's.
    private static void BonusButtonShows(int amount)
    {
        var button = SceneManager.FindAll<Corvane.Bonus.HourlyBonusTakeButton>().Single();
        var field = typeof(Corvane.Bonus.HourlyBonusTakeButton).GetField("_config", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var row = (Corvane.Bonus.HourlyBonus)field.GetValue(button)!;
        field.SetValue(button, new Corvane.Bonus.HourlyBonus { Code = row.Code, BonusEveryMinutes = row.BonusEveryMinutes, BonusCurrencyID = row.BonusCurrencyID, BonusCurrencyValue = amount });
        button.UpdateButton(ServiceLocator.Get<Corvane.Bonus.HourlyBonusManager>()!.GetTimer(row.Code));
    }

    // Every goods list of one product shows another's instead, whatever buy button stands beside it.
    private static void GoodsOf(string product, string shown) => EveryFrame(() =>
    {
        foreach (var list in SceneManager.FindAll<IAPProductGoodsList>())
            if (list.productId == product)
                list.Init(shown);
    });

    // The HUD counter writes its count into a label nobody sees: the one on screen keeps the old number.
    private static void CounterDrawsElsewhere(CURRENCY currency)
    {
        foreach (var counter in SceneManager.FindAll<CurrencyCounter>(includeInactive: true).Where(c => c.currentCurrency == currency))
            counter.currencyCountText = new SceneObject("UnseenCount", null, active: false).AddComponent<Corvane.Engine.UI.Text>();
    }

    // Each catalog grid page, once laid out, sizes its tiles as if the width held one item spacing more.
    private static Action TilesAGapTooSmall()
    {
        var done = new HashSet<ContentCatalogCategoryPage>(ReferenceEqualityComparer.Instance);
        var size = typeof(ContentCatalogCategoryPage).GetField("_itemSize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return () =>
        {
            foreach (var page in SceneManager.FindAll<ContentCatalogCategoryPage>())
                if (page._loopGridView is { IsInited: true } grid && page.ColumnCount > 0 && done.Add(page))
                {
                    var smaller = page.ItemSize - page._itemPadding / page.ColumnCount;
                    size.SetValue(page, smaller);
                    grid.SetItemSize(new System.Numerics.Vector2(smaller, smaller));
                }
        };
    }

    // After each picture a recording video maker renders, its next frame slot put 14 slots on: the recorder, made
    // for 30 frames a second, is handed one picture each half second and repeats it in between.
    private static void EveryHalfSecond(PlaySession session)
    {
        var next = typeof(Corvane.Stitch.VideoMaker).GetField("_nextSlot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var set = new Dictionary<Corvane.Stitch.VideoMaker, long>(ReferenceEqualityComparer.Instance);
        session.Host.AfterFrame += () =>
        {
            foreach (var maker in SceneManager.FindAll<Corvane.Stitch.VideoMaker>())
                if (maker.IsRecording && (long)next.GetValue(maker)! is var slot && slot != set.GetValueOrDefault(maker, -1))
                {
                    next.SetValue(maker, slot + 14);
                    set[maker] = slot + 14;
                }
        };
    }

    // The sale popup, as it opens, hides the buy button of its last product.
    private static void SaleHidesLastButton()
    {
        var popups = ServiceLocator.Get<Corvane.UI.IPopupsManager>()!;
        popups.PopupOpenedEvent += () =>
        {
            if (popups.GetCurrentPopup() is SalePopup { ProductButtons.Length: > 1 } sale)
                sale.ProductButtons[^1].SceneObject.SetActive(false);
        };
    }

    // The promotions' priorities turned over in the manager's loaded configuration: the lowest shows first.
    private static void ReversePromotionPriorities()
    {
        var manager = ServiceLocator.Get<IPromoManager>()!;
        var config = (PromoManagerLocalConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(manager)!;
        foreach (var row in config.PromoConfigs ?? [])
            row.Priority = -row.Priority;
    }

    // Each hourly bonus's record in the manager, its last take a minute less than its period ago: a new player's
    // bonus comes due a minute after the start.
    private static void HourlyBonusesTakenAMinuteLater()
    {
        var manager = ServiceLocator.Get<Corvane.Bonus.HourlyBonusManager>()!;
        var saves = (Dictionary<string, Corvane.Bonus.HourlyBonusSaveVO>)typeof(Corvane.Bonus.HourlyBonusManager).GetField("_saves", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(manager)!;
        foreach (var (code, save) in saves)
            save.LastTakeBonusTime = StoredDate.Write(Time.Now.AddMinutes(1 - manager.GetBonusConfig(code)!.BonusEveryMinutes));
    }

    // The hourly bonuses' cool-downs in the manager's loaded configuration, a minute longer than the file's.
    private static void HourlyBonusesAMinuteLonger()
    {
        var manager = ServiceLocator.Get<Corvane.Bonus.HourlyBonusManager>()!;
        var config = (Corvane.Bonus.HourlyBonusManagerConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(manager)!;
        foreach (var row in config.configs)
            row.BonusEveryMinutes++;
    }

    // A service in the registry, changed; every component takes it anew.
    private static void Everywhere<T>(Func<System.Reflection.MethodInfo, object?[], Func<object?>, object?> call) where T : class
    {
        ServiceLocator.Bind(FaultyService<T>.Wrap(ServiceLocator.Get<T>()!, call));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // From the first scene change with the analytics service bound, scene changes are reported under the scene left.
    private static void SceneChangesNameTheSceneLeft()
    {
        var wrapped = false;
        SceneManager.ActiveSceneChanged += (previous, _) =>
        {
            if (wrapped || ServiceLocator.Get<IAnalyticsManager>(true) is not { } real)
                return;
            wrapped = true;
            ServiceLocator.Bind(FaultyService<IAnalyticsManager>.Wrap(real, (m, a, call) =>
            {
                if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_scene_changed") && a[2] is Dictionary<string, object> values)
                    values["pr_content_id"] = previous.Name;
                return call();
            }));
        };
    }

    // The store's grants pass through a currency service of their own, changed; the registry keeps the real one.
    private static void IapGrants(Func<System.Reflection.MethodInfo, object?[], Func<object?>, object?> call)
    {
        var iap = (IapManagerOffline)ServiceLocator.Get<IIapManager>()!;
        var field = typeof(IapManagerOffline).GetField("_currencyManager", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(iap, FaultyService<ICurrencyManager>.Wrap((ICurrencyManager)field.GetValue(iap)!, call));
    }

    // As each purchase is granted, before its write: its transaction moved in or out of the ids kept for good, where
    // the predicate (given whether the manager keeps it for good) says so.
    private static void TransactionsKeptForGood(Func<bool, bool> moved)
    {
        var iap = (IapManagerOffline)ServiceLocator.Get<IIapManager>()!;
        var saved = (IapManagerSaveVO)typeof(IapManagerOffline).GetField("_saveVO", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(iap)!;
        iap.PurchaseGranting += (_, before) =>
        {
            if (before || saved.GrantedTransactions.Count == 0)
                return;
            var id = saved.GrantedTransactions[^1];
            var durable = saved.DurableTransactions.Contains(id);
            if (!moved(durable))
                return;
            if (durable)
                saved.DurableTransactions.Remove(id);
            else
                saved.DurableTransactions.Add(id);
        };
    }

    // The currency service in the registry, changed; every component takes it anew.
    private static void CurrenciesEverywhere(Func<System.Reflection.MethodInfo, object?[], Func<object?>, object?> call)
    {
        ServiceLocator.Bind(FaultyService<ICurrencyManager>.Wrap(ServiceLocator.Get<ICurrencyManager>()!, call));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // The currency service in the registry, with its spends answered but never taken; every component takes it anew.
    private static void SpendsFree()
    {
        var real = ServiceLocator.Get<ICurrencyManager>()!;
        ServiceLocator.Bind(FaultyService<ICurrencyManager>.Wrap(real, (m, _, call) => m.Name == nameof(ICurrencyManager.RemoveCurrency) ? true : call()));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // The currency service in the registry with the grants of one reason given the times asked; the named services take it anew.
    private static void Grants(REASON reason, int times, params object[] takers)
    {
        var real = ServiceLocator.Get<ICurrencyManager>()!;
        ServiceLocator.Bind(FaultyService<ICurrencyManager>.Wrap(real, (m, a, call) => ChestGrants(m, a, call, times, reason)));
        foreach (var taker in takers)
            ServiceLocator.ResolveServicesInComponent(taker);
    }

    // The analytics service in the registry, with one event name never sent on; every component takes it anew.
    private static void DropsEvent(string name)
    {
        var real = ServiceLocator.Get<IAnalyticsManager>()!;
        ServiceLocator.Bind(FaultyService<IAnalyticsManager>.Wrap(real, (m, a, call) => m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], name) ? null : call()));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // The folder a dated first run left, made once a process: the rows that go on from it each take a copy.
    private static readonly Lazy<string> Installed = new(() =>
    {
        var folder = new TempFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        var installed = PlayCommand.Run(new PlayOptions { DataFolder = folder.Path, Now = new DateTime(2026, 3, 1, 10, 0, 0) }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, installed);
        return folder.Path;
    });

    // A second run on the folder of a dated first run, two weeks after the install, with the fault put in before it
    // boots (or before the step named).
    private static PlayOptions TwoWeeksAfterInstall(List<IDisposable> owned, Action<PlaySession> fault, string step = nameof(ConsentStep))
    {
        var folder = new TempFolder();
        owned.Add(folder);
        folder.CopyFrom(Installed.Value);
        return new PlayOptions
        {
            DataFolder = folder.Path,
            Now = new DateTime(2026, 3, 15, 10, 0, 0),
            BeforeStep = (name, session) =>
            {
                if (name == step)
                    fault(session);
            },
        };
    }

    // Every switch drawn in the state it is not in, from now on.
    private static void SwitchesDrawnInverted() => EveryFrame(() =>
    {
        foreach (var toggle in SceneManager.FindAll<Corvane.UI.AnimatedSwitch>())
            toggle._animator?.SetBool("BtnState", !toggle.IsEnabled);
    });

    // As the catalog starts loading, the user-info service in the registry answers every install date with the
    // clock's now, and the catalog takes it: its calendar stands at the install day whatever the date.
    private static void CatalogFrozenAtInstall(PlaySession session) => session.Host.LogSinks.Add(new AtLogLine("ContentCatalogMonolithService: Load", () =>
    {
        var real = ServiceLocator.Get<IUserInfoService>()!;
        ServiceLocator.Bind(FaultyService<IUserInfoService>.Wrap(real, (m, _, call) => m.Name == "get_" + nameof(IUserInfoService.InstallDate) ? Time.Now : call()));
        ServiceLocator.ResolveServicesInComponent(ServiceLocator.Get<IContentCatalogService>()!);
    }));

    private static object? ChestGrants(System.Reflection.MethodInfo method, object?[] args, Func<object?> real, int times, REASON reason = REASON.Project)
    {
        if (method.Name != nameof(ICurrencyManager.AddCurrency) || !Equals(args[2], reason))
            return real();
        for (var i = 0; i < times; i++)
            real();
        return null;
    }

    // A drop table's grant asked with the currency's id in place of the table's.
    private static object? ItemNamedByCurrency(System.Reflection.MethodInfo method, object?[] args, Func<object?> real)
    {
        if (method.Name == nameof(ICurrencyManager.AddCurrency) && args[2] is REASON.Project)
            args[3] = args[0]!.ToString();
        return real();
    }

    private const string Path = "^corvane play: ";

    private const string TutorialNextLocks = @"the lock each tile of the next-pattern row on the tutorial's completion popup offers its pattern behind, left to right on the screen \(the third behind an ad\): expected free, purchase, ad, read back ";
    private const string GameStatsCalls = @"the game-stats SDK's calls for the \d+ game events of session [0-9a-f-]+ at the collector: ";
    private const string Resource = @"the cloud analytics SDK's event for grant or spend \d+ of the currency service's \d+ since the boot \(amount, reason, item and placement the service was asked with -> balance it held after, and the Level balance\): ";

    // The progress rewards' saves, each asked as a deferred write.
    private static void ProgressWritesPutOff()
    {
        var manager = ServiceLocator.Get<ProgressRewardsManager>()!;
        var field = typeof(ProgressRewardsManager).GetField("_saveManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        field.SetValue(manager, FaultyService<ISaveService>.Wrap((ISaveService)field.GetValue(manager)!, (m, a, call) =>
        {
            if (m.Name == nameof(ISaveService.Save))
                a[0] = false;
            return call();
        }));
    }

    // Every reminder the device holds, as if the game had handed it over on the channel.
    private static void RemindersOnChannel(string channel)
    {
        var device = (RecordingLocalNotifications)LocalNotification.Client;
        var field = typeof(ScheduledNotification).GetField("<Channel>k__BackingField", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        foreach (var sent in device.Sent)
            field.SetValue(sent, channel);
    }

    // The notification service in the registry, with its cancels lost; the come-back reminder's controllers take it anew.
    private static void CancelsLost()
    {
        var real = ServiceLocator.Get<ILocalNotificationService>()!;
        ServiceLocator.Bind(FaultyService<ILocalNotificationService>.Wrap(real, (m, _, call) => m.Name == nameof(ILocalNotificationService.CancelNotification) ? null : call()));
        foreach (var controller in SceneManager.FindAll<ReturnLocalNotificationController>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(controller);
    }

    // Every request to turn the pagers to the daily page is followed by one to the progress page.
    private static void DailyRequestsTurnToProgress() => Corvane.UI.PagesScrollList.PageGoGlobalEvent += page =>
    {
        if (page == nameof(ContentAppConstants.Pages.Daily))
            Corvane.UI.PagesScrollList.GoToPageGlobal(nameof(ContentAppConstants.Pages.Progress));
    };

    // The notification permission popup's settings button rebound to one that builds the app's address under
    // that scheme and gives the intent those flags, the rest as the popup's own.
    private static void PermissionButtonOpens(string scheme, int flags) => EveryFrame(() =>
    {
        foreach (var view in SceneManager.FindAll<Corvane.Links.PermissionView>())
        {
            if (LobbyTaps.Find(view.SceneObject, "SettingsButton") is not { } button)
                continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                using var activity = AndroidJava.GetCurrentActivity();
                using var uri = AndroidUri.FromParts(scheme, activity.GetPackageName(), null);
                using var intent = new AndroidIntent(Corvane.Links.PermissionView.SettingsAction, uri);
                intent.AddCategory(Corvane.Links.PermissionView.DefaultCategory);
                intent.SetFlags(flags);
                activity.StartActivity(intent);
                Preferences.SetInt(Corvane.Links.PermissionView.PREF_KEY, 1);
            });
        }
    });

    // A collect server that answers every request, and takes nothing: 500 to each.
    private static PlayOptions RefusingCollector(List<IDisposable> owned)
    {
        var server = new LoopbackHttpServer(c => LoopbackHttpServer.Answer(c, 500, "busy"));
        owned.Add(server);
        return new PlayOptions { CollectServer = server.BaseUrl + "collect", ForgetMe = false };
    }

    // The hint button's use, followed by the camera sent on to another cell (picked from the pattern's colours, what is
    // stitched and the active colour).
    private static void HintShows(Func<int[], Func<int, bool>, int, int> pick)
    {
        var booster = SceneManager.FindAll<HintBooster>(includeInactive: true).Single();
        var wrapper = booster.GetComponent<RewardAdButtonBooster>()!;
        wrapper.OnBoosterUse.AddListener(() =>
        {
            var pattern = booster._stitchController!.CurrentPattern!;
            var meta = pattern.MetaData;
            var cell = pick(meta.Pixels, pattern.ProgressMetaData.IsSegmentColored, booster._stitchController.ActiveColorKey);
            var world = booster._stitchController.GetPixelWorldPosition(meta.GetPixelX(cell), meta.GetPixelY(cell));
            booster._cameraController!.ToPosition(new System.Numerics.Vector2(world.X, world.Y), true);
        });
    }

    // The hint button's use, followed by the camera sent a row above the cell the hint finds.
    private static void HintAimsRowAbove()
    {
        var booster = SceneManager.FindAll<HintBooster>(includeInactive: true).Single();
        var wrapper = booster.GetComponent<RewardAdButtonBooster>()!;
        wrapper.OnBoosterUse.AddListener(() =>
        {
            var field = booster._stitchController!;
            var pattern = field.CurrentPattern!;
            var meta = pattern.MetaData;
            var cell = Enumerable.Range(0, meta.CellCount).First(i => meta.Pixels[i] == field.ActiveColorKey && !pattern.ProgressMetaData.IsSegmentColored(i));
            var world = field.GetPixelWorldPosition(meta.GetPixelX(cell), meta.GetPixelY(cell) + 1);
            booster._cameraController!.ToPosition(new System.Numerics.Vector2(world.X, world.Y), true);
        });
    }

    // A skins service that takes no switch of the interface skin: each activation in that group is put back at once.
    // The handler leaves the static event when the run is over.
    private static IDisposable InterfaceSkinHeld()
    {
        var group = Corvane.Player.Economy.SkinsShopTemplates.InterfaceGroup;
        var held = SkinsManager.GetActiveSkinIndex(group);
        var putting = false;
        void PutBack()
        {
            if (putting || SkinsManager.GetActiveSkinIndex(group) == held)
                return;
            putting = true;
            SkinsManager.SetActiveSkin(held, group);
            putting = false;
        }
        SkinsManager.SkinActivatedEvent += PutBack;
        return new Unsubscribe(() => SkinsManager.SkinActivatedEvent -= PutBack);
    }

    // A screen that shows what it showed before, whatever the skin says: an opaque plate over every canvas that
    // lets the taps through, as a renderer that never redraws would look.
    private static IDisposable StaleCover()
    {
        var cover = Corvane.Player.Ui.UiKit.Root("StaleCover", null, 30000);
        cover.AddComponent<Engine.UI.Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.5f, 0.5f, 0.5f, 1f), false));
        cover.SetActive(true);
        // It goes with the run's host.
        return new Unsubscribe(() => { });
    }

    // A shared picture made with the stickers off: while the picture share runs, the replay's sticker layer is
    // hidden (its anchor), and shown again once it has ended.
    private static void PictureWithoutStickers(PlaySession session) => WhilePictureShared(session, layer => layer.SetActive(false), layer => layer.SetActive(true));

    // A shared picture made with the stickers a few cells off: while the picture share runs, the replay's sticker
    // anchor is moved by a shift, and put back once it has ended.
    private static void PictureWithStickersMoved(PlaySession session, System.Numerics.Vector3 shift) => WhilePictureShared(session,
        layer => layer.Transform.LocalPosition += shift, layer => layer.Transform.LocalPosition -= shift);

    // Once the replay video starts, the replay's sticker layer's pop-in order is changed; the layer still holds
    // and saves every sticker as placed. Forgetting the first one in it means no pop-in brings that one back.
    private static Action<PlaySession> PopInOrderChanged(Action<List<int>> change) => session =>
    {
        var done = false;
        session.Host.BeforeFrame += () =>
        {
            var popup = SceneManager.FindAll<PopupFillProgress>().FirstOrDefault();
            if (done || popup?._contentShare?._contentShareHandler?._patternAnimation is not { Recording: true } || popup._stickersPanel?.PatternLayer is not { StickersCount: > 0 } layer)
                return;
            change((List<int>)layer.StickersKeys);
            done = true;
        };
    };

    // Once the game has written the shared picture, it is encoded again at that quality in its place.
    private static PlayOptions SharedPictureEncodedAt(List<IDisposable> owned, int quality) => Once(nameof(ShowcaseStep), _ => owned.Add(DataFolderWrites.Watch(change =>
    {
        if (change.Kind != DataFolderChangeKind.Write || !change.Path.EndsWith("/screenshot.jpg", StringComparison.Ordinal))
            return;
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(change.Path)));
        File.WriteAllBytes(change.Path, picture.EncodeToJPG(quality));
        EngineObject.Destroy(picture);
    })));

    // Every second copy a reward flight launches is spoilt from the frame it appears on, so a player sees only half
    // of the burst fly; spoilt again each frame, as its icon may load after it set off.
    private static Action<PlaySession> RewardFlightSpoilsEverySecondIcon(Action<SceneObject> spoil) => session =>
    {
        var launched = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var spoilt = new List<SceneObject>();
        session.Host.AfterFrame += () =>
        {
            foreach (var fly in SceneManager.FindAll<CurrencyFly>())
                foreach (var copy in fly._currencyFlyContainer?.Children ?? [])
                    if (launched.Add(copy) && launched.Count % 2 == 0)
                        spoilt.Add(copy);
            spoilt.RemoveAll(c => c.IsDestroyed);
            spoilt.ForEach(spoil);
        };
    };

    // Every pop-in of a sticker layer runs backwards: the sticker placed last comes in first.
    private static void PopInLastFirst(PlaySession session) => session.Host.BeforeFrame += () =>
    {
        foreach (var layer in SceneManager.FindAll<StickersPatternLayer>())
            if (layer.StickersKeys is List<int> { Count: > 1 } keys && keys[0] < keys[^1])
                keys.Reverse();
    };

    // A sticker's selection frame keeps the size it was first drawn at, whatever the sticker's scale.
    private static void StickerFrameKeepsItsSize(PlaySession session)
    {
        var first = new Dictionary<Corvane.UI.UIRotateScaleScript, System.Numerics.Vector2>(ReferenceEqualityComparer.Instance);
        session.Host.AfterFrame += () =>
        {
            foreach (var frame in SceneManager.FindAll<Corvane.UI.UIRotateScaleScript>())
                if (frame._border is { } border)
                {
                    if (!first.TryGetValue(frame, out var size))
                        first[frame] = size = border.SizeDelta;
                    border.SizeDelta = size;
                }
        };
    }

    // Once the video is made, the replay pops the stickers in at the popup's loop pause instead of its sticker step.
    private static void PopInAtLoopPause(PlaySession session)
    {
        var recorded = false;
        var done = false;
        session.Host.BeforeFrame += () =>
        {
            if (done || SceneManager.FindAll<PopupFillProgress>().FirstOrDefault() is not { _patternAnimation: { } driver } popup || popup._stickersPanel?.PatternLayer is not { } layer)
                return;
            recorded |= driver.Recording;
            if (!recorded || driver.Recording)
                return;
            layer.SetAnimDelay(popup._patterAnimDelay);
            done = true;
        };
    }

    // The popup's replay driver runs its passes in a quarter of the popup's replay length.
    private static void ReplayInAQuarter(PlaySession session)
    {
        var field = typeof(PatternViewAnimation).GetField("_animDuration", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var done = false;
        session.Host.BeforeFrame += () =>
        {
            if (done || SceneManager.FindAll<PopupFillProgress>().FirstOrDefault() is not { _patternAnimation: { Inited: true } driver } popup)
                return;
            field.SetValue(driver, popup._patterAnimTime / 4);
            done = true;
        };
    }

    // The replay tells the video's progress the share still to come in place of the share drawn, once the
    // recording runs.
    private static void VideoProgressBackwards(PlaySession session)
    {
        var field = typeof(StitchControllerFillAnimation).GetField("_callbackProgressRecording", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var done = false;
        session.Host.BeforeFrame += () =>
        {
            if (done || SceneManager.FindAll<VideoMaker>(includeInactive: true).FirstOrDefault() is not { IsRecording: true })
                return;
            var replay = SceneManager.FindAll<StitchControllerFillAnimation>(includeInactive: true).Single();
            if (field.GetValue(replay) is Action<float> real)
                field.SetValue(replay, new Action<float>(share => real(1 - share)));
            done = true;
        };
    }

    // The colouring screen's progress bar counts to twice the pattern: its fill is drawn at half the share.
    private static void ProgressBarToTwice() => SceneManager.FindAll<ContentProgressRewardUI>(includeInactive: true).Single()._slider!.MaxValue = 2;

    // The video's progress ring, once hidden after the recording, shown again full.
    private static void VideoRingComesBack(PlaySession session)
    {
        var shown = false;
        session.Host.BeforeFrame += () =>
        {
            if (SceneManager.FindAll<PopupFillProgress>().FirstOrDefault()?._contentShare?._contentShareHandler?._createVideoLoaderImage is not { } ring)
                return;
            shown = shown || ring.SceneObject.ActiveSelf;
            if (shown && !ring.SceneObject.ActiveSelf)
            {
                ring.SceneObject.SetActive(true);
                ring.FillAmount = 1;
            }
        };
    }

    private static void WhilePictureShared(PlaySession session, Action<SceneObject> change, Action<SceneObject> undo)
    {
        SceneObject? changed = null;
        session.Host.BeforeFrame += () =>
        {
            var view = SceneManager.FindAll<PopupFillProgress>().FirstOrDefault()?._contentShare;
            if (changed is null && view?.ImageShare is { IsCompleted: false } && view._contentShareHandler?._patternAnimation?._stickers?._stickersAnchor is { ActiveSelf: true } layer)
            {
                change(layer);
                changed = layer;
            }
            else if (view?.ImageShare is not { IsCompleted: false } && changed is not null)
            {
                undo(changed);
                changed = null;
            }
        };
    }

    // A component that keeps its state as the app quits, whether or not the player was forgotten.
    private sealed class WritesOnQuit : SceneComponent
    {
        protected override void OnAppQuit() => DataFiles.WriteText("late.json", "{}");
    }

    // A component that calls the player back as the app quits, whether or not the player was forgotten.
    private sealed class RemindsOnQuit : SceneComponent
    {
        protected override void OnAppQuit() => LocalNotification.SendNotification(0, TimeSpan.FromDays(1), "Come back", "Your pattern waits.", new Color32(255, 255, 255, 255));
    }

    private sealed class Unsubscribe(Action leave) : IDisposable
    {
        public void Dispose() => leave();
    }

    // A replay that draws every other cell: after each of its batches, the odd cells of the history are put back to
    // the unstitched black in its picture.
    private static void ReplaySkipsCells()
    {
        var replay = SceneManager.FindAll<StitchControllerFillAnimation>(includeInactive: true).Single();
        replay.BatchDrawn += _ =>
        {
            var pattern = replay.CurrentPattern!;
            var history = pattern.ProgressMetaData.PixelsColoredHistory;
            for (var i = 1; i < history.Count; i += 2)
                replay.ProgressTexture!.SetPixel32(pattern.MetaData.GetPixelX(history[i]), pattern.MetaData.GetPixelY(history[i]), Color32.Black);
            replay.ProgressTexture!.Apply();
        };
    }

    // Each rocket's landing repainted in the colour of the cell it aimed at.
    private static void RocketsInTheirTargetsColour()
    {
        var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
        field.RocketLanded += (target, cells) =>
        {
            if (field.CurrentPattern is not { } pattern || field.ProgressTexture is not { } picture)
                return;
            var (meta, history) = (pattern.MetaData, pattern.ProgressMetaData.PixelsColoredHistory);
            var colour = meta.GetPixelColor(target.X, target.Y);
            for (var i = Math.Max(0, history.Count - cells); i < history.Count; i++)
                picture.SetPixel32(meta.GetPixelX(history[i]), meta.GetPixelY(history[i]), colour);
            picture.Apply();
        };
    }

    // Each rocket's flight, turned before its first step to the cell 4R rows below the one it aimed at: the fan opens down the field.
    private static void RocketsTurnedDownTheField() =>
        RocketsRetargeted((_, aimed) => new Vector2Int(aimed.X, aimed.Y - 4 * Corvane.Player.Stitch.FieldCombos.RocketRange));

    // Each rocket whose first aim was kept (unstitched, a stitched cell beside it: no search ends there) turned to the cell above it.
    private static void RocketsBesideTheirFreeAim() => RocketsRetargeted((field, aimed) =>
        field.CurrentPattern?.MetaData.Width is { } width && (uint)aimed.X < (uint)width && (uint)aimed.Y < (uint)width && field.GetPixelsInRange(aimed, 0, true).Count == 0
            && field.GetPixelsInRange(aimed, Corvane.Player.Stitch.FieldCombos.TargetFreeRange, true).Count > 0 ? aimed + new Vector2Int(0, 1) : aimed);

    // Every start of the field's colouring timer (the opening, each save, each return) moved a minute later: each save
    // counts a minute less than the time since the one before.
    private static void ColouringTimerStartsLate()
    {
        var start = typeof(StitchController).GetField("_coloredStartTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
        DateTime? moved = null;
        EveryFrame(() =>
        {
            var at = (DateTime)start.GetValue(field)!;
            if (at == moved)
                return;
            moved = at + TimeSpan.FromMinutes(1);
            start.SetValue(field, moved);
        });
    }

    // Each rocket's flight, turned before its first step to the cell its pick gives for the one it aimed at.
    private static void RocketsRetargeted(Func<StitchControllerGame, Vector2Int, Vector2Int> pick)
    {
        var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        var runner = typeof(Corvane.Engine.Tweening.Tween).Assembly.GetType("Corvane.Engine.Tweening.TweenRunner")!;
        var onComplete = typeof(Corvane.Engine.Tweening.Tween).GetField("_onComplete", flags)!;
        var turned = new HashSet<object>(ReferenceEqualityComparer.Instance);
        EveryFrame(() =>
        {
            var active = (IEnumerable<Corvane.Engine.Tweening.Tween>)runner.GetProperty("Active", flags)!.GetValue(runner.GetProperty("Current", flags)!.GetValue(null))!;
            foreach (var tween in active.ToList())
                if (onComplete.GetValue(tween) is Delegate { Target: { } flight } && flight.GetType().DeclaringType == typeof(StitchControllerGame)
                    && flight.GetType().GetField("target", flags) is { } target && target.FieldType == typeof(Vector2Int) && turned.Add(flight))
                {
                    var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
                    target.SetValue(flight, pick(field, (Vector2Int)target.GetValue(flight)!));
                }
        });
    }

    // A stand-in that acts at the end of every frame, from the moment it is put in until the run's host goes.
    private sealed class EachFrame : SceneComponent
    {
        public Action? Act;

        protected override void OnLateFrame() => Act?.Invoke();
    }

    // Each palette element that is for sale takes the owned status instead, its owned line drawn for its price
    // unless not drawn.
    private static void ForSaleAsOwned(bool drawn = true) => EveryFrame(() =>
    {
        var status = typeof(SkinsShopElement).GetField("_status", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        foreach (var element in SceneManager.FindAll<SkinsShopElement>().Where(e => e.Status == SkinsShopElement.STATUS.LockedCurrency))
        {
            status.SetValue(element, SkinsShopElement.STATUS.Unlocked);
            foreach (var row in drawn ? element._statusObjects : [])
                row.Object?.SetActive(row.Status == SkinsShopElement.STATUS.Unlocked);
        }
    });

    // Once the pattern left in progress shows again, its palette selects the first colour with none of its cells stitched.
    private static void ResumesOnAnUnbegunColour(PlaySession session)
    {
        var done = false;
        EveryFrame(() =>
        {
            if (done || session.LeftInProgress is not { } left || ServiceLocator.Get<Corvane.UI.IScreenService>(true)?.GetCurrentScreen() is not ColoringScreen { IsShowing: true, CurrentPattern: { } pattern } screen
                || pattern.ID != left.Id || screen._stitchController is not StitchControllerGame { _palletView: { SelectedColorIndex: >= 0 } palette })
                return;
            done = true;
            var stitched = pattern.ProgressMetaData.PixelsColoredHistory.Select(c => pattern.MetaData.Pixels[c]).ToHashSet();
            palette.SelectColor(Enumerable.Range(0, pattern.MetaData.Palette.Length).First(c => !stitched.Contains(c)), true, true);
        });
    }

    // Once the pattern left in progress shows again, its palette bar's list stands 100 px further in
    // (and stays there: its scroll view no longer springs back).
    private static void BarScrolledOnAtReopen(PlaySession session)
    {
        var done = false;
        EveryFrame(() =>
        {
            if (done || session.LeftInProgress is not { } left || ServiceLocator.Get<Corvane.UI.IScreenService>(true)?.GetCurrentScreen() is not ColoringScreen { IsShowing: true, CurrentPattern: { } pattern } screen
                || pattern.ID != left.Id || screen._stitchController is not StitchControllerGame { _palletView: { SelectedColorIndex: >= 0, ListView.ScrollRect: { Content: { } content } scroll } })
                return;
            done = true;
            scroll.MovementType = Corvane.Engine.UI.MovementType.Unrestricted;
            content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X + 100 };
        });
    }

    // Each progress tracker, once the screen's opening has passed it, starts again from its first percentage.
    private static void TrackerRestartsAtOpen(PlaySession session)
    {
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var (next, track) = (typeof(ContentProgressTracker).GetField("_nextTrackedPercentID", flags)!, typeof(ContentProgressTracker).GetField("_doTrack", flags)!);
        var opened = false;
        EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, _ => opened = true);
        session.Host.AfterFrame += () =>
        {
            if (!opened)
                return;
            opened = false;
            foreach (var tracker in SceneManager.FindAll<ContentProgressTracker>())
            {
                next.SetValue(tracker, 0);
                track.SetValue(tracker, true);
            }
        };
    }

    // As the needle's run ends, its camera's one-finger move is locked again.
    private static void MoveHeldAfterNeedle(PlaySession session)
    {
        NeedleBooster? needle = null;
        var running = false;
        EveryFrame(() =>
        {
            needle ??= session.Player?.Screen.SceneObject.GetComponentInChildren<NeedleBooster>();
            if (needle is null)
                return;
            if (running && !needle.IsRunning)
                session.Player!.Screen._cameraController?.BlockMove(true);
            running = needle.IsRunning;
        });
    }

    // The hint's marks alive in the scene.
    private static IEnumerable<SceneObject> HintMarksNow() =>
        SceneManager.FindAll<Corvane.UI.DestroyByTime>().Select(d => d.SceneObject).Where(o => o.Name == "HintMark" && o.ActiveInHierarchy).ToList();

    // Each field camera controller met from now on, once its zoom is set up, zooms to the tablet's start size.
    private static void TabletStartSize()
    {
        var maxOrtho = typeof(BaseZoomCameraBehavior).GetField("_maxOrtho", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var done = new HashSet<CameraController>(SceneManager.FindAll<CameraController>(includeInactive: true), ReferenceEqualityComparer.Instance);
        EveryFrame(() =>
        {
            foreach (var controller in SceneManager.FindAll<CameraController>())
                if (!done.Contains(controller) && controller.GetBehavior(CameraControllerType.ZOOM) is BaseZoomCameraBehavior zoom && (float)maxOrtho.GetValue(zoom)! > 0)
                {
                    done.Add(controller);
                    controller.ToZoom(controller.GetStartCameraOrthographicSize() / controller._startCameraSizeLandTab, false);
                }
        });
    }

    // Each loaded sticker list cell hands its picture out at that many times its size in the list.
    private static void StickersDraggedOutAt(float share)
    {
        var big = typeof(StickerViewItem).GetField("_stickerSizeBig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        EveryFrame(() =>
        {
            foreach (var cell in SceneManager.FindAll<StickerViewItem>())
                if (cell is { Loaded: true, Sticker: { } sticker })
                    big.SetValue(cell, sticker.Size * share);
        });
    }

    private static void EveryFrame(Action act)
    {
        var obj = new SceneObject("FaultEachFrame");
        obj.AddComponent<EachFrame>(e => e.Act = act);
    }

    // The data-lake SDK sends under the development key from now on, whatever build it runs in.
    private static void KeyedForDevelopment() => CDL.Instance!.EnvironmentKey = ServiceLocator.Get<ProjectConfig>()!.ProjectCode + "_dev";

    // The data-lake SDK's copy of the stamps every event reads, its install date replaced by the first session's
    // time of day after each frame; a changed preference makes it read them again, so the next frame replaces it anew.
    private static void InstallDateReadsTimeOfDay(PlaySession session) => session.Host.AfterFrame += () =>
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var field = typeof(CDLImpl).GetField("_kept", Private)!;
        if (CDL.Instance is not { } facade || typeof(CDL).GetField("delegated", Private)!.GetValue(facade) is not CDLImpl sdk || field.GetValue(sdk) is not { } kept)
            return;
        var type = kept.GetType();
        object? Read(string name) => type.GetProperty(name)!.GetValue(kept);
        if (Read("FirstSession") is not DateTime first)
            return;
        var time = first.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        if ((string?)Read("InstallDate") != time)
            field.SetValue(sdk, Activator.CreateInstance(type, Read("Version"), Read("UserID"), first, Read("LastSession"), time));
    };

    // Each component of the type, once it holds its analytics service in that field, holds it changed instead.
    private static void ReportsThrough<T>(PlaySession session, string field, Func<System.Reflection.MethodInfo, object?[], Func<object?>, object?> call) where T : class
    {
        var held = typeof(T).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var changed = new HashSet<T>(ReferenceEqualityComparer.Instance);
        session.Host.AfterFrame += () =>
        {
            foreach (var component in SceneManager.FindAll<T>())
                if (!changed.Contains(component) && held.GetValue(component) is IAnalyticsManager real)
                {
                    held.SetValue(component, FaultyService<IAnalyticsManager>.Wrap(real, call));
                    changed.Add(component);
                }
        };
    }

    // The localisation service in the registry, with one term's values changed before they are put in.
    private static void TermValues(string key, Func<object?[], object?[]> change)
    {
        var real = ServiceLocator.Get<ILocalisationManager>()!;
        ServiceLocator.Bind(FaultyService<ILocalisationManager>.Wrap(real, (m, a, call) =>
        {
            if (m.Name == nameof(ILocalisationManager.GetTranslation) && Equals(a[0], key) && a[1] is object?[] values)
                a[1] = change(values);
            return call();
        }));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // A service in the registry, with one of its methods answered anew from the real answer; every component takes it anew.
    private static void Answers<T>(string method, Func<object?[], object?, object?> change) where T : class
    {
        var real = ServiceLocator.Get<T>()!;
        ServiceLocator.Bind(FaultyService<T>.Wrap(real, (m, a, call) => m.Name == method ? change(a, call()) : call()));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // Each lobby made from then on builds its pages onto the page its rule did not pick: Progress for Catalog and back.
    private static void LobbiesOpenOnTheOtherPage()
    {
        var screens = ServiceLocator.Get<Corvane.UI.IScreenService>()!;
        screens.ScreenShowEvent += id =>
        {
            if (id != SCREEN.Lobby || screens.GetCurrentScreen() is not LobbyScreen { _lobbyPages: { IsInited: false } pages })
                return;
            var progress = pages.PredefinedPages.IndexOf("Progress");
            pages.DefaultPageIndex = pages.DefaultPageIndex == progress ? pages.PredefinedPages.IndexOf("Catalog") : progress;
        };
    }

    // The currencies' icon artworks swapped in the asset catalog: the small icon's address draws the big one and back.
    private static void CurrencyArtworksSwapped()
    {
        foreach (var currency in new[] { "Hint", "Bomb", "Fill", "FillColor", "Needle", "ContentCompleted" })
        {
            Corvane.Engine.Assets.Addressables.Catalog.RegisterTemplate("Currency/" + currency, p => Corvane.Player.Economy.ShopTemplates.Icon(p, currency, Corvane.Player.Economy.ShopTemplates.BigIconSide));
            Corvane.Engine.Assets.Addressables.Catalog.RegisterTemplate("CurrencyBig/" + currency, p => Corvane.Player.Economy.ShopTemplates.Icon(p, currency, Corvane.Player.Economy.ShopTemplates.IconSide));
        }
    }

    // Each tab keeps the look it first showed, whatever page comes into view.
    private static void TabsStuck()
    {
        var first = new Dictionary<Corvane.UI.PagesScrollTabButton, bool>();
        EveryFrame(() =>
        {
            foreach (var tab in SceneManager.FindAll<Corvane.UI.PagesScrollTabButton>())
            {
                if (tab._focusedElement is null || tab.Page is null)
                    continue;
                if (!first.TryGetValue(tab, out var focused))
                    first[tab] = focused = tab._focusedElement.ActiveSelf;
                tab.UpdateView(focused);
            }
        });
    }

    // Each tab's caption drawn in the other of its two colours, its underline still where the page in view puts it.
    private static void TabCaptionsInEachOthersColours() => EveryFrame(() =>
    {
        foreach (var tab in SceneManager.FindAll<Corvane.UI.PagesScrollTabButton>())
            if (tab._tabHeaderText is { } caption && tab._focusedElement is { } focus)
                caption.color = focus.ActiveSelf ? tab._defaultColor : tab._focusedColor;
    });

    // The progress bar's markers spread a stage wider than the gifts' places: the last one at the bar's end.
    private static void GiftMarkersSpreadToTheEnd() => EveryFrame(() =>
    {
        foreach (var bar in SceneManager.FindAll<ContentProgressRewardUI>())
            for (var i = 0; i < bar.Dividers.Count; i++)
            {
                var rect = Corvane.Engine.UI.RectTransform.Of(bar.Dividers[i]);
                rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2((i + 1) / (float)bar.Dividers.Count, 0.5f);
            }
    });

    // The progress bar's gift markers all painted as the first one: every marker wears the first stage's chest.
    private static void GiftMarkersAlike() => EveryFrame(() =>
    {
        foreach (var bar in SceneManager.FindAll<ContentProgressRewardUI>())
            if (bar.Gifts is [{ } first, ..] && first.GetComponent<Corvane.Engine.UI.Image>() is { } look)
                foreach (var other in bar.Gifts)
                    if (other.GetComponent<Corvane.Engine.UI.Image>() is { } image && image != look)
                        image.Color = look.Color;
    });

    // Once the day's chest is opened, the time of the next one is kept ten hours past six in the morning.
    private static void NextChestLate() => EveryFrame(() =>
    {
        var key = Corvane.Vip.VipDayRewardPromoBehavior.NEXT_GIVE_TIME;
        if (long.TryParse(Preferences.GetString(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ticks)
            && new DateTime(ticks).Hour == 6)
            Preferences.SetString(key, new DateTime(ticks).AddHours(10).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
    });

    // After each rewarded ad, the listener is paused again once the game has let it go.
    private static void AudioPausedAfterRewarded()
    {
        var rewarded = false;
        ServiceLocator.Get<IAdsManager>()!.RewardCompleted += (_, _) => rewarded = true;
        EveryFrame(() =>
        {
            if (!rewarded)
                return;
            rewarded = false;
            Engine.Audio.AudioListener.Pause = true;
        });
    }

    // From the ads service's start of an ad to its end, the listener is let go again at each frame's start.
    private static void AudioPlaysUnderAds(PlaySession session, bool interstitials)
    {
        var ads = (AdsService)ServiceLocator.Get<IAdsManager>()!;
        var up = false;
        if (interstitials)
        {
            ads.InterstitialShowed += () => up = true;
            ads.InterstitialClosed += () => up = false;
        }
        else
        {
            ads.RewardStarted += _ => up = true;
            ads.RewardCompleted += (_, _) => up = false;
            ads.RewardCanceled += _ => up = false;
        }
        session.Host.BeforeFrame += () =>
        {
            if (up)
                Engine.Audio.AudioListener.Pause = false;
        };
    }

    // The skins' saved record loses a palette as it is unlocked, and is saved again so.
    private static void UnlockForgotten()
    {
        var field = typeof(SkinsManager).GetField("_saveVO", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        SkinsManager.SkinUnlockedEvent += Forget;
        void Forget()
        {
            SkinsManager.SkinUnlockedEvent -= Forget;
            var save = (SkinsSaveVO)field.GetValue(null)!;
            foreach (var group in save.Groups)
                group.UnlockedSkins.RemoveAll(s => s != "Classic" && s != "Linen");
            ServiceLocator.Get<ISaveService>()!.Save(false);
        }
    }

    // The sound switch reaches save.json under a member of another name: a saveable of the same id, registered
    // first, is the one the save service writes.
    private static void SoundSwitchSavedElsewhere()
    {
        var saveables = (List<ISaveable>)typeof(SaveService).GetField("saveables", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(ServiceLocator.Get<ISaveService>())!;
        saveables.Insert(0, new SavedUnderAnotherName(ServiceLocator.Get<ISoundService>()!));
    }

    private sealed class SavedUnderAnotherName(ISoundService sounds) : ISaveable
    {
        public string SaveId => "sound_manager";

        public Dictionary<string, object> Save() => new() { ["sound"] = sounds.IsSoundToogle };
    }

    // The files loader hands no banner its downloaded picture: the picture is thrown away as it arrives.
    private static void BannerPictureDropped()
    {
        var real = ServiceLocator.Get<IFilesLoader>()!;
        ServiceLocator.Bind(FaultyService<IFilesLoader>.Wrap(real, (m, a, call) =>
        {
            if (m.Name == nameof(IFilesLoader.GetTextureFromCdn) && Equals(a[1], Corvane.Promo.BannerUrl.CacheGroup))
                a[3] = (Action<Texture2D>)(t => EngineObject.Destroy(t));
            return call();
        }));
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            ServiceLocator.ResolveServicesInComponent(component);
    }

    // The booster buttons' counts hear only the other currencies' changes.
    private static void BadgesDeaf()
    {
        var currencies = ServiceLocator.Get<ICurrencyManager>()!;
        foreach (var badge in SceneManager.FindAll<CurrencyCountText>(includeInactive: true).Where(b => b.SceneObject.Parent?.GetComponent<Engine.UI.Button>() is not null))
        {
            currencies.BalanceChanged -= badge.OnBalanceChanged;
            currencies.BalanceChanged += (changed, _) =>
            {
                if (changed is { } c && c != badge.currency)
                    badge.UpdateField();
            };
        }
    }

    // The field forgets the finger's last point between frames: a stroke's points are never joined.
    private static void StrokesUnjoined()
    {
        var field = typeof(StitchControllerGame).GetField("_lastPoint", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        EveryFrame(() =>
        {
            foreach (var game in SceneManager.FindAll<StitchControllerGame>())
                field.SetValue(game, new Vector2Int(-1, -1));
        });
    }

    // The next-level row's candidates gathered for it before it first draws: every always-open entry of its category,
    // the patterns on the device left in.
    private static void NextRowKeepsLocalPatterns()
    {
        const System.Reflection.BindingFlags own = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var (content, count) = (typeof(ChooseNextLevelPanelView).GetField("_content", own)!, typeof(ChooseNextLevelPanelView).GetField("_contentCount", own)!);
        EveryFrame(() =>
        {
            foreach (var chooser in SceneManager.FindAll<ChooseNextLevelPanelView>(includeInactive: true))
            {
                if (content.GetValue(chooser) is not null || ServiceLocator.Get<IContentCatalogService>()?.GetCategoryContent(chooser._contentCategory) is not { } entries)
                    continue;
                var open = entries.Where(e => e.ClosedForDay == -1).ToList();
                count.SetValue(chooser, open.Count);
                content.SetValue(chooser, new Dictionary<ChooseNextLevelPanelView.LevelLockType, List<ContentInfo>>
                {
                    [ChooseNextLevelPanelView.LevelLockType.Free] = [.. open.Where(e => !e.BlockedAd && !e.BlockedPurchase)],
                    [ChooseNextLevelPanelView.LevelLockType.LockedByAds] = [.. open.Where(e => e.BlockedAd && !e.BlockedPurchase)],
                    [ChooseNextLevelPanelView.LevelLockType.LocakedByPurchase] = [.. open.Where(e => e.BlockedPurchase)],
                });
            }
        });
    }

    // The entries a next-level row gathers with the last one it may offer of each lock kind answered by the first
    // of that kind: the row counts as many, but never draws the last.
    private static ContentInfo[] LastOfEachLockTakenByFirst(PlaySession session, ContentInfo[] all)
    {
        var answer = (ContentInfo[])all.Clone();
        var open = Enumerable.Range(0, all.Length)
            .Where(i => all[i] is { ClosedForDay: -1 } e && !Directory.Exists(System.IO.Path.Combine(session.Host.DataFolder, "content", e.ID)));
        foreach (var kind in open.GroupBy(i => all[i].BlockedPurchase ? 2 : all[i].BlockedAd ? 1 : 0).Where(g => g.Count() > 1))
            answer[kind.Last()] = all[kind.First()];
        return answer;
    }

    // While the needle runs the field forgets the finger's last cell at each frame, so it joins no touch to the one
    // before; each jump is stitched along the thin line between them instead.
    private static void NeedleJoinsThin()
    {
        var last = typeof(StitchControllerGame).GetField("_lastPoint", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var count = typeof(StitchControllerGame).GetField("_coloredSegmentsCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var from = new Vector2Int(-1, -1);
        OnColouringScreen(field =>
        {
            if (!field.GetUseBooster() || !SceneManager.FindAll<NeedleBooster>().Any(n => n.IsRunning))
            {
                from = new Vector2Int(-1, -1);
                return;
            }
            var to = (Vector2Int)last.GetValue(field)!;
            if (to.X < 0)
                return;
            if (from.X >= 0 && Vector2Int.Distance(from, to) > 1.5f)
                count.SetValue(field, (int)count.GetValue(field)! + field.ColorPixel(field.GetPixelsInLine(from.X, from.Y, to.X, to.Y), false, true));
            from = to;
            last.SetValue(field, new Vector2Int(-1, -1));
        });
    }

    // Each jump of a plain stroke between two cells painted along the line between them in the selected colour,
    // whatever colour the cells on it have and whether they were stitched.
    private static void StrokesPaintTheirJoins()
    {
        var last = typeof(StitchControllerGame).GetField("_lastPoint", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var from = new Vector2Int(-1, -1);
        OnColouringScreen(field =>
        {
            var to = (Vector2Int)last.GetValue(field)!;
            if (!field.GetUseBooster() && from.X >= 0 && to.X >= 0 && to != from && Vector2Int.Distance(from, to) > 1.5f && field.CurrentPattern?.MetaData is { } meta)
                field.ColorPixel(field.GetPixelsInLine(from.X, from.Y, to.X, to.Y), field.ActiveColorKey, meta.GetPixelColor(to.X, to.Y), true, true);
            from = to;
        });
    }

    // While two fingers are down, each change of the zoom moves the camera the other way from the game's own shift
    // about the fingers' middle.
    private static void PinchShiftReversed()
    {
        var (size, at) = (0f, System.Numerics.Vector3.Zero);
        OnColouringScreen(field =>
        {
            if (SceneManager.FindAll<CameraController>().FirstOrDefault() is not { TargetCamera: { } camera } controller)
                return;
            var now = camera.Transform.Position;
            // Zooming in: the pinches out, to the widest view, are held by the border.
            if (controller.TouchesCount == 2 && camera.OrthographicSize < size)
                camera.Transform.Position = at - (now - at);
            (size, at) = (camera.OrthographicSize, camera.Transform.Position);
        });
    }

    // While two fingers are down, the camera goes the way their middle travels on the screen rather than the other
    // way: the picture slides against the fingers, though a zoom about a middle that stays put is as the game's. The
    // pinch's own note of the middle's world point is moved with it, or its next move would undo the slide.
    private static void PinchFollowsMiddleReversed()
    {
        var centre = typeof(CameraZoomMobileBehavior).GetField("_center", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        System.Numerics.Vector2? last = null;
        OnColouringScreen(field =>
        {
            if (SceneManager.FindAll<CameraController>().FirstOrDefault() is not { TargetCamera: { } camera } controller
                || controller.GetBehavior(CameraControllerType.ZOOM) is not CameraZoomMobileBehavior zoom || controller.TouchesCount != 2)
            {
                last = null;
                return;
            }
            var middle = (zoom.GetTouchPosition(0) + zoom.GetTouchPosition(1)) / 2;
            if (last is { } was)
            {
                var shift = camera.ScreenToWorldPoint(new System.Numerics.Vector3(middle, 0)) - camera.ScreenToWorldPoint(new System.Numerics.Vector3(was, 0));
                camera.Transform.Position += 2 * shift with { Z = 0 };
                centre.SetValue(zoom, zoom.GetTouchesCenter());
            }
            last = middle;
        });
    }

    // Each swatch's progress bar drawn filled with the share of its colour still to stitch: whatever the game last put
    // in a fill short of whole is turned round at the frame's end.
    private static void SwatchFillsShowWhatIsLeft()
    {
        var turned = new Dictionary<PalletNumbersColorView, float>();
        OnColouringScreen(field =>
        {
            foreach (var swatch in SceneManager.FindAll<PalletNumbersColorView>())
                if (swatch._progressBarImage is { } fill && fill.FillAmount is > 0f and < 1f && !(turned.TryGetValue(swatch, out var mine) && mine == fill.FillAmount))
                    turned[swatch] = fill.FillAmount = 1f - fill.FillAmount;
        });
    }

    // No swatch's completed mark is hidden as the list binds the swatch to a colour: each keeps the look it was
    // built with (the mark shown) or left its last colour with.
    private static void CompletedMarksNeverHidden() => EveryFrame(() =>
    {
        foreach (var swatch in SceneManager.FindAll<PalletNumbersColorView>(includeInactive: true))
            swatch._progressCompleted?.SceneObject.SetActive(true);
    });

    // Each swatch's progress bar emptied as it is first seen with a colour: it fills again when its colour is stitched.
    private static void SwatchFillsStartEmpty()
    {
        var seen = new HashSet<(PalletNumbersColorView, int)>();
        EveryFrame(() =>
        {
            foreach (var swatch in SceneManager.FindAll<PalletNumbersColorView>())
                if (swatch._progressBarImage is { } fill && seen.Add((swatch, swatch.ColorIndex)))
                    fill.FillAmount = 0f;
        });
    }

    // Each tap on the colouring screen's zoom-out button stops the camera's glide back as it starts: the zoom alone runs.
    private static void ZoomOutGlideCut(PlaySession session)
    {
        var screen = session.Player!.Screen;
        var camera = screen._cameraController!.TargetCamera!;
        screen.SceneObject.GetComponentInChildren<ZoomOutButton>()!.GetComponent<Engine.UI.Button>()!.OnClick
            .AddListener(() => Engine.Tweening.Tweens.Kill(camera.Transform));
    }

    // The pattern's save made as the app goes to the background reaches the disk only as it comes back: till then
    // the package file holds what it held before this step.
    private static void PauseSaveLandsOnReturn(PlaySession session)
    {
        var file = System.IO.Path.Combine(session.Host.DataFolder, PackageOnDisk.ProgressPath(session.Player!.Pattern.ID));
        var before = File.Exists(file) ? File.ReadAllBytes(file) : null;
        new SceneObject("FaultLateSave").AddComponent<SavesOnReturn>(c => c.Act = paused =>
        {
            if (paused)
            {
                c.Held = File.Exists(file) ? File.ReadAllBytes(file) : null;
                if (before is null)
                    File.Delete(file);
                else
                    File.WriteAllBytes(file, before);
            }
            else if (c.Held is { } held)
            {
                File.WriteAllBytes(file, held);
            }
        });
    }

    // The return's app_open is dropped and one is logged as the app leaves instead.
    private static void AppOpenAtLeave()
    {
        var real = CloudAnalytics.Client;
        CloudAnalytics.Client = FaultyService<ICloudAnalytics>.Wrap(real, (m, a, call) =>
            m.Name == nameof(ICloudAnalytics.LogEvent) && Equals(a[0], "app_open") ? null : call());
        new SceneObject("FaultAppOpen").AddComponent<SavesOnReturn>(c => c.Act = paused =>
        {
            if (paused)
                real.LogEvent("app_open");
        });
    }

    // Registered after the colouring screen, so it hears of the pause once the screen has saved.
    private sealed class SavesOnReturn : SceneComponent
    {
        public Action<bool>? Act;

        public byte[]? Held;

        protected override void OnAppPause(bool paused) => Act?.Invoke(paused);
    }

    // A second run, two weeks after a dated install, whose latest session's start stamp reads as the first session's.
    private static PlayOptions LastSessionReadsFirst(List<IDisposable> owned)
    {
        var options = TwoWeeksAfterInstall(owned, _ => { });
        return options with
        {
            BeforeStep = (name, session) =>
            {
                if (name == nameof(ShopStep))
                    Preferences.SetString(CDL.PF_KEY_LAST_SESSION, Preferences.GetString(CDL.PF_KEY_FIRST_SESSION));
            },
        };
    }

    // Every frame from now on, after the game's own work, the act is done again to what the colouring screen shows.
    private static void OnColouringScreen(Action<StitchControllerGame> act)
    {
        var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
        field.SceneObject.AddComponent<EachFrame>(e => e.Act = () => act(field));
    }

    // Each shown tile of a pattern with a copy on the device drawn with the completed mark, finished or not.
    private static void MarkedCompletedWhenOnTheDevice()
    {
        var loader = ServiceLocator.Get<ContentLoadService>()!;
        foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
            if (tile.ContentInfo is { } entry && loader.IsLocalContentExist(entry.ID))
                tile._completedVisual?.SetActive(true);
    }

    // Each shown tile framed by the other lock kind: an ad-locked entry in gold, a purchase-locked one in silver.
    private static void FramesSwapped()
    {
        foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
            if (tile.ContentInfo is { } entry)
                tile.ShowBorder(entry.BlockedAd ? 2 : entry.BlockedPurchase ? 1 : 0);
    }

    // The field's material keyed, at each new active colour, to the colour active before it.
    private static void HighlightOneBehind()
    {
        var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
        var before = field.ActiveColorKey;
        field.OnSetActiveColor += now =>
        {
            field.StitchMaterial?.SetColor(StichConstants.ActiveColorKey, StitchController.ColorKey(before));
            before = now;
        };
    }

    // The progress bar's percent label put back halfway to the last gift that opened, while one has.
    private static void PercentLabelByOpenedGift()
    {
        foreach (var bar in SceneManager.FindAll<ContentProgressRewardUI>())
        {
            var opened = bar.Gifts.LastOrDefault(g => !g.ActiveSelf);
            if (opened is null || bar._percentLabel is not { } label || bar._barStartPoint is not { } start)
                continue;
            var p = label.Transform.Position;
            label.Transform.Position = new System.Numerics.Vector3((start.Transform.Position.X + opened.Transform.Position.X) / 2f, p.Y, p.Z);
        }
    }

    // The selected colour's disc on the palette bar kept at its own size.
    private static void SelectedSwatchesUnenlarged()
    {
        foreach (var swatch in SceneManager.FindAll<PalletNumbersColorView>())
            if (swatch.SelectedStatus && swatch._imageComponent is { } disc)
                disc.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    // Each shown purchase-locked tile's tag holds the catalog's unlock product id where its price goes.
    private static void PriceTagsShowProductId()
    {
        var product = ServiceLocator.Get<IContentCatalogService>()!.BlockedPurchaseProductID;
        foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
            if (tile._blockedPurchasePrice is { } tag && tile._blockedPurchaseVisual?.ActiveSelf == true)
                tag.text = product;
    }

    // Each booster button wears its watch-an-ad badge while an ad is ready, charges left or not.
    private static void AdBadgesWhileAdReady()
    {
        var ads = ServiceLocator.Get<IAdsManager>()!;
        foreach (var button in SceneManager.FindAll<RewardAdButtonBooster>())
            if (ads.IsAnyRewardedReady(button._place))
                button._adsObject?.SetActive(true);
    }

    // Every swatch's digit drawn in its light colour, whatever the colour under it.
    private static void DigitsAllLight()
    {
        foreach (var swatch in SceneManager.FindAll<PalletNumbersColorView>())
            if (swatch._colorIndexIcon is { } digit)
                digit.Color = swatch._colorIndexTextLight;
    }

    // The bar's digit icons from here on each the icon of the colour before: a swatch bound anew shows one less.
    private static void DigitIconsOneBack()
    {
        var icons = typeof(PalletNumbersView).GetField("_palletIcons", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        foreach (var bar in SceneManager.FindAll<PalletNumbersView>())
        {
            var own = (Sprite?[])icons.GetValue(bar)!;
            icons.SetValue(bar, own.Select((icon, i) => i == 0 ? icon : own[i - 1]).ToArray());
        }
    }

    // The field's digit atlas, once, swapped for one whose glyph of each number is the next one's: every cell still
    // to stitch shows one more than its colour's place on the palette.
    private static void DigitsOneMore(StitchControllerGame field)
    {
        if (field.StitchMaterial?.GetTexture(StichConstants.MainTex) is not Texture2D { Name: not nameof(DigitsOneMore) } atlas)
            return;
        var row = StichConstants.DigitsTextureRow;
        var cell = atlas.Width / row;
        var (from, to) = (atlas.GetPixels32(), new Color32[atlas.Width * atlas.Height]);
        for (var i = 0; i < row * row - 1; i++)
            for (var y = 0; y < cell; y++)
                Array.Copy(from, (i + 1) % row * cell + ((i + 1) / row * cell + y) * atlas.Width, to, i % row * cell + (i / row * cell + y) * atlas.Width, cell);
        var shifted = new Texture2D(atlas.Width, atlas.Height) { Name = nameof(DigitsOneMore), FilterMode = atlas.FilterMode };
        shifted.SetPixels32(to);
        shifted.Apply();
        field.StitchMaterial.SetTexture(StichConstants.MainTex, shifted);
    }

    // The percent under the progress bar counts a begun percent as done.
    private static void PercentRoundedUp(StitchControllerGame field)
    {
        if (field.CurrentPattern is not { } pattern)
            return;
        foreach (var bar in SceneManager.FindAll<ContentProgressRewardUI>())
            if (bar._percentLabel is { } label)
                label.text = ((int)MathF.Ceiling(pattern.GetProgress() * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    // Each good's row after a product's first shows the good before it, once, as the row is made.
    private static void GoodsShiftedUp()
    {
        var done = new HashSet<IAPProductCurrencyView>();
        EveryFrame(() =>
        {
            foreach (var view in SceneManager.FindAll<IAPProductCurrencyView>())
                if (view.goodIndex > 0 && done.Add(view))
                    view.Init(view.productId, view.goodIndex - 1);
        });
    }

    // The star sticker's row in the items' save data kept at none, whatever the game counts.
    private static void StarRowEmptied()
    {
        var items = ServiceLocator.Get<IItemsService>()!;
        var data = (ItemSaveData)typeof(ItemsService).GetField("_saveData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(items)!;
        foreach (var row in data.items)
            if (row.itemId == "sticker_star")
                row.ItemCount = 0;
    }

    // Each package's saved record on the disk written again with no booster counted.
    private static void BoostersDroppedFromTheRecord()
    {
        var content = System.IO.Path.Combine(Corvane.Engine.Platform.PersistentDataPath, "content");
        if (!Directory.Exists(content))
            return;
        foreach (var file in Directory.GetFiles(content, "progressmeta", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var dropped = Regex.Replace(text, "\"_boosterUsedCount\":[1-9]\\d*", "\"_boosterUsedCount\":0");
            if (dropped != text)
                File.WriteAllText(file, dropped);
        }
    }

    // A shared picture on the disk written again, once, at half the share handler's size.
    private static void SharedPictureShrunk()
    {
        var path = System.IO.Path.Combine(Corvane.Engine.Platform.PersistentDataPath, ContentShareHandler.ScreenshotFileName);
        if (!File.Exists(path) || Texture2D.ReadImageSize(File.ReadAllBytes(path)) is not { Width: 2048 })
            return;
        var small = new Texture2D(1024, 1024, TextureFormat.RGB24);
        File.WriteAllBytes(path, small.EncodeToJPG());
        EngineObject.Destroy(small);
    }

    // The palette bar's move after a finished colour made to pass over one: the unfinished colour after the one
    // picked is selected instead, where there is one.
    private static void PaletteSkipsOne()
    {
        // Each colouring screen opened from now on brings its own field.
        var hooked = new HashSet<StitchControllerGame>();
        EveryFrame(() =>
        {
            foreach (var field in SceneManager.FindAll<StitchControllerGame>())
            {
                if (field._palletView is not { } palette || !hooked.Add(field))
                    continue;
                var left = palette.PalletColorsToUse.ToList();
                field.OnSetActiveColor += next =>
                {
                    var now = palette.PalletColorsToUse.ToList();
                    var finished = left.Except(now).Any();
                    left = now;
                    if (finished && now.IndexOf(next) is var at && at >= 0 && at + 1 < now.Count)
                        palette.SelectColor(now[at + 1], false, false);
                };
            }
        });
    }

    // The palette bar's move after a finished colour made to go back, to the first colour still to stitch.
    private static void PaletteGoesBack()
    {
        var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
        var palette = field._palletView!;
        var left = palette.PalletColorsToUse.ToList();
        field.OnSetActiveColor += _ =>
        {
            var now = palette.PalletColorsToUse.ToList();
            var finished = left.Except(now).Any();
            left = now;
            if (finished && now.Count > 1)
                palette.SelectColor(now[0], false, false);
        };
    }

    // The progress bar's gifts at other places than the bundled configuration's: a fourth stage put in at run time.
    private static void GiftsMoved()
    {
        var stages = ServiceLocator.Get<ContentProgressRewardService>()!.Config!.Stages;
        stages.Add(stages[^1]);
    }

    // The currency service in the registry, with the grants of one rewarded placement given twice; the ads service takes it anew.
    private static void AdGrantsTwice(string place)
    {
        var real = ServiceLocator.Get<ICurrencyManager>()!;
        ServiceLocator.Bind(FaultyService<ICurrencyManager>.Wrap(real, (m, a, call) =>
        {
            if (m.Name != nameof(ICurrencyManager.AddCurrency) || !Equals(a[2], REASON.Ads) || a[^1]?.ToString() != place)
                return call();
            call();
            return call();
        }));
        ServiceLocator.ResolveServicesInComponent(ServiceLocator.Get<IAdsManager>()!);
    }

    // The currency service in the registry, with the rewarded ads' grants held to the next frame; every component takes it anew.
    private static void AdGrantsAFrameLate()
    {
        var held = new List<Func<object?>>();
        EveryFrame(() =>
        {
            var due = held.ToList();
            held.Clear();
            foreach (var grant in due)
                grant();
        });
        CurrenciesEverywhere((m, a, call) =>
        {
            if (m.Name != nameof(ICurrencyManager.AddCurrency) || a[2] is not REASON.Ads)
                return call();
            held.Add(call);
            return null;
        });
    }

    // A sound service whose effects sound whatever its switch says: with the switch off, a play starts the clip on a source of its own.
    private static void SoundsWhenOff()
    {
        var real = (SoundService)ServiceLocator.Get<ISoundService>()!;
        var info = typeof(SoundService).GetMethod("TryGetInfo", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Everywhere<ISoundService>((m, a, call) =>
        {
            var found = new object?[] { a.FirstOrDefault(), null };
            if (m.Name != nameof(ISoundService.Play) || real.IsSoundToogle || !(bool)info.Invoke(real, found)! || found[1] is not SoundInfo sound)
                return call();
            var source = real.SceneObject.AddComponent<Engine.Audio.AudioSource>(s => s.PlayOnAwake = false);
            source.Clip = sound.audioClip ?? sound.preloadedClip;
            source.Play();
            return source;
        });
    }

    // The fill button's booster swapped for one whose area the change makes another, on the same button, hint and
    // services, and in the boosters' list in its place.
    private static void FillChanged(Action<PatternMetaData, Engine.Vector2Int, RentedCells> change)
    {
        var old = SceneManager.FindAll<FillBooster>(includeInactive: true).Single();
        var fill = old.SceneObject.AddComponent<ChangedFill>(f =>
        {
            f.Change = change;
            (f._boosterButton, f._buttonAnimator, f._hintView, f._effectPrefab, f._animationDelay) = (old._boosterButton, old._buttonAnimator, old._hintView, old._effectPrefab, old._animationDelay);
        });
        ServiceLocator.ResolveServicesInComponent(fill);
        var wrapper = old.GetComponent<RewardAdButtonBooster>()!;
        wrapper.OnBoosterUse.RemoveListener(old.UseBooster);
        wrapper.OnBoosterUse.AddListener(fill.UseBooster);
        var boosters = (List<BoosterType>)typeof(BoosterController).GetField("_boosters", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(old._boosterController)!;
        boosters[boosters.IndexOf(old)] = fill;
        EngineObject.DestroyImmediate(old);
    }

    private sealed class ChangedFill : FillBooster
    {
        public Action<PatternMetaData, Engine.Vector2Int, RentedCells>? Change;

        // Without the nearest cells: a changed list would leave their effects pointing past it.
        protected override void Cells(PatternMetaData meta, Engine.Vector2Int tapped, int colorIndex, Color32 colour, RentedCells into, NearestCells? nearest)
        {
            base.Cells(meta, tapped, colorIndex, colour, into, null);
            Change?.Invoke(meta, tapped, into);
        }
    }

    // One drop table of the service's loaded configuration, changed.
    private static void DropTable(string id, Action<DropTableData> change)
    {
        var service = ServiceLocator.Get<DropTablesService>()!;
        var config = (DropTableConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(service)!;
        change(config.DropTables.Single(t => t.Id == id));
    }

    // Only the table's drawn rows that give an item, and as few others as fill its draws, keep their weight: an
    // opening surely gives an item and is still one the table can give.
    private static void ItemRowsDrawn(string id) => DropTable(id, t =>
    {
        var drawn = t.Items.Where(r => r.Weight != 1f).OrderByDescending(r => r.ItemRewards.Any(i => i is not null)).ToList();
        foreach (var row in drawn.Skip(t.giveItemCount - (t.Items.Count - drawn.Count)))
            row.Weight = 0;
    });

    // The drop tables' items service hands out each item emptied: a won item's count becomes the amount won.
    private static void DropItemsSetCount()
    {
        var drops = ServiceLocator.Get<DropTablesService>()!;
        var field = typeof(DropTablesService).GetField("_itemsService", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(drops, FaultyService<IItemsService>.Wrap((IItemsService)field.GetValue(drops)!, (m, _, call) =>
        {
            var result = call();
            if (m.Name == nameof(IItemsService.GetItem) && result is ItemModel model)
                model.Count = 0;
            return result;
        }));
    }

    // A push SDK that takes no registration: the switch stays off whatever the game sets.
    private sealed class DeafPush : ICloudMessagingSdk
    {
        public bool TokenRegistrationOnInitEnabled { get => false; set { } }

        public event Action<string>? TokenReceived { add { } remove { } }

        public event Action<PushMessage>? MessageReceived { add { } remove { } }
    }

    // At the push platform's first ask for a token, as the services load.
    private static PlayOptions AtFirstPushAsk(Action fault) => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("NotificationPlatformCloud: asking for the push token", fault)));

    // The periodic VIP bonus, its record just read at a first start, made to read as a grant long ago.
    private static PlayOptions VipRecordLongAgo() => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("key not founded : vip_hourly_1", () =>
        SceneManager.FindAll<Corvane.Vip.VipHourlyBonus>(includeInactive: true).Single().SaveVO.LastGetDate = StoredDate.Write(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local)))));

    private static readonly List<(string Fault, Func<List<IDisposable>, PlayOptions> Options, string? Line)> Table =
    [
        ("none: the game as it is", _ => new PlayOptions { RecordVideo = true }, null),
        ("the pause's save never reaches the package", _ => new PlayOptions
            {
                RecordVideo = true,
                DataFaults = f => f.DropWrites(p => p.EndsWith("/content/sample_heart/progressmeta", StringComparison.Ordinal)),
            },
            Path + @"cells the field showed stitched as the app went to the background \(\d+\) missing from content/sample_heart/progressmeta read while it was away: expected none, read back (\d+, the file holding \d+ stitched: .+|no readable file)$"),
        ("the stickers never reach the package", _ => Before(nameof(ShowcaseStep),
                s => s.Host.DataFaults.DropWrites(p => p.EndsWith("/content/sample_heart/progressmeta", StringComparison.Ordinal))),
            Path + "stickers in content/sample_heart/progressmeta: expected star at .+, read back nothing$"),
        // The size a picked sticker is handed over at, changed behind the cells.
        ("a sticker dropped from the list at 1.2 times its size there", _ => Before(nameof(ShowcaseStep), _ => StickersDraggedOutAt(1.2f)),
            Path + @"the drawn size of \S+ dropped on the picture from the sticker list, where it is drawn ([\d.]+)x([\d.]+) px \(1\.5 times that, in a list of locked width\): expected ([\d.]+)x([\d.]+) px, read back (?!\3x\4 px$)[\d.]+x[\d.]+ px$"),
        ("a chest that grants nothing", _ => Before(nameof(RewardsStep), _ => Currencies((m, a, real) => ChestGrants(m, a, real, 0))),
            Path + @"\w+ after opening chest_\w+ \((\d+) and its [1-9]\d*\): expected \d+, read back \1$"),
        // The progress rewards' switch left off as the tutorial leaves: the pattern played after it has no gifts.
        ("progress gifts left switched off after the tutorial", _ => Before(nameof(OpenPatternStep), _ => ServiceLocator.Get<ContentProgressRewardService>()!.EnableContentProgress = false),
            Path + @"where the progress bar's gift markers are drawn along it as the pattern opened \(3 configured stages\): expected 25 %, 50 %, 75 %, read back none$"),
        // Each write the progress rewards ask for (a chest's mark among them) goes out with the played pattern's
        // stages given set one lower first.
        ("gift chests whose stages given are saved one behind", _ => Once(nameof(OpenPatternStep), session =>
            {
                var gifts = ServiceLocator.Get<ContentProgressRewardService>()!;
                gifts._saveService = FaultyService<ISaveService>.Wrap(gifts._saveService!, (m, a, call) =>
                {
                    if (m.Name == nameof(ISaveService.Save) && a.Length == 1 && session.Player is { } player
                        && gifts.SaveVO.Patterns.Find(p => p?.PatternId == player.Pattern.ID) is { StagesGiven: > 0 } entry)
                        entry.StagesGiven--;
                    return call();
                });
            }),
            Path + @"save\.json's StagesGiven of sample_heart \(ContentProgressRewards\) once the chest of gift 1 was collected \(1 of its chests handed out\): expected 1, read back 0$"),
        ("a wooden gift chest that gives a row more than its count", _ => Before(nameof(OpenPatternStep), _ => DropTable("chest_wood", t => t.giveItemCount++)),
            Path + @"what the reward popup of gift 1 showed \(chest_wood, drop table chest_wood in DropTablesService\.json\): expected one of: .+, read back .+$"),
        // The start items given at boot, the record left as if they never were: every later write keeps it so.
        ("a first start that gives the start items without marking them given", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("Loader object ItemsService load completed", () =>
                ((ItemsService)ServiceLocator.Get<IItemsService>()!).SaveData.startItemsInited = false))),
            Path + @"the start items in save\.json's items_data once the first start gave them \(StartItems of ItemsService\.json: Chest/chest_wood 1; .+\): expected marked given, read back not marked given$"),
        ("a kept chest whose rows give twice their amounts", _ => Before(nameof(RewardsStep), _ => DropTable("chest_wood", t => t.Items.ForEach(r => r.Rewards.ToList().ForEach(c => c.count *= 2)))),
            Path + @"what opening chest_wood gave \(chest_wood, drop table chest_wood in DropTablesService\.json\): expected one of: .+, read back .+$"),
        // The second gift's chest draws its row that gives a wooden chest, which the player holds from the start:
        // a count set to the amount won shows only on an item already held.
        ("a gift whose item sets the held count to the amount won", _ => Before(nameof(OpenPatternStep), _ =>
                {
                    ItemRowsDrawn("chest_silver");
                    DropItemsSetCount();
                }),
            Path + @"the inventory after gift \d \(the one held before the touch that opened it and the items its popup showed\): expected (.+), read back (?!\1$).+$"),
        // The panel still draws the configured amount: the grant alone is twice it.
        ("a progress reward step that gives twice its configured amount", _ => Before(nameof(StepRewardsStep), _ =>
                CurrenciesEverywhere((m, a, real) => ChestGrants(m, a, real, 2, REASON.ProgressRewards))),
            Path + @"Hint after collecting progress rewards step 1 \(\d+ and its 1\): expected \d+, read back \d+$"),
        ("a VIP month that grants other goods than the store's configuration lists", _ => Before(nameof(VipStep), _ =>
                ServiceLocator.Get<IIapManager>()!.GetProductConfig("corvane.vip.month")!.currencies.ToList().ForEach(r => r!.count *= 10)),
            Path + @"Hint after buying corvane\.vip\.month \(\d+ and its 5\): expected \d+, read back \d+$"),
        ("a chest that grants twice", _ => Before(nameof(RewardsStep), _ => Currencies((m, a, real) => ChestGrants(m, a, real, 2))),
            Path + @"\w+ after opening chest_\w+ \(\d+ and its [1-9]\d*\): expected \d+, read back \d+$"),
        ("a daily chest that grants nothing", _ => Before(nameof(DailyChestStep), _ => Currencies((m, a, real) => ChestGrants(m, a, real, 0, REASON.Vip))),
            Path + @"\w+ after the daily chest \((\d+) and the [1-9]\d* it showed\): expected \d+, read back \1$"),
        ("a palettes shop whose palette for sale reads and acts as owned", _ => Before(nameof(SkinsShopStep), _ => ForSaleAsOwned()),
            Path + @"what each palette lists as the palettes open draws as its status \(.+\): expected (.+), read back (?!\1$).+$"),
        // Drawn for sale as it should be, the element acting as if owned: a tap puts it on for nothing.
        ("a palette for sale whose tap puts it on without its price", _ => Before(nameof(SkinsShopStep), _ => ForSaleAsOwned(drawn: false)),
            Path + @"(Hint after buying Pastel for its configured 25 \((\d+) before\): expected \d+, read back \2|a tap on Pastel, for sale at 25 Hint, with (\d+) Hint did not say there is not enough: it put Pastel on, Hint \3)$"),
        ("a palette bought without its price taken", _ => Before(nameof(SkinsShopStep), _ => SpendsFree()),
            Path + @"Hint after buying Pastel for its configured 25 \((\d+) before\): expected \d+, read back \1$"),
        // Charged above its price, its tag still showing the configured one.
        ("a palette sold above its configured price", _ => Before(nameof(SkinsShopStep), _ => CurrenciesEverywhere((m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.RemoveCurrency) && Equals(a[3], "Pastel"))
                        a[1] = (int)a[1]! + 5;
                    return call();
                })),
            Path + @"Hint after buying Pastel for its configured 25 \((\d+) before\): expected \d+, read back \d+$"),
        ("a restore purchases button shown on Android", _ => Before(nameof(SettingsStep), _ => EveryFrame(() =>
                {
                    foreach (var button in SceneManager.FindAll<IAPRestorePurchasesButton>(includeInactive: true))
                        button.SceneObject.SetActive(true);
                })),
            Path + @"the settings popup's restore purchases button as drawn on Android: expected not drawn, read back drawn$"),
        // The store takes the request and hands nothing back: the button asked, and no review sheet opened.
        ("a settings rate us whose review sheet never opens", _ => Before(nameof(SettingsStep), _ => InAppReview.FailRequests(ReviewErrorCode.InternalError)),
            Path + @"in-app review flows launched for the 1 review\(s\) the settings' rate us button asked of the store: expected 1, read back 0$"),
        ("a support mail without the log's tail", _ => Before(nameof(SettingsStep), _ =>
                ServiceLocator.Bind(FaultyService<IDebugLogHandler>.Wrap(ServiceLocator.Get<IDebugLogHandler>()!, (m, _, call) => m.Name == nameof(IDebugLogHandler.GetLogAsString) ? "" : call()))),
            Path + "the support mail's body: expected the log's last line, read back no log line$"),
        // The model and the system trade places while the body is written; the log's read puts them back.
        ("a support mail naming the device's system as its model", _ => Before(nameof(SettingsStep), _ =>
                {
                    var device = DeviceInfo.Current;
                    (device.Model, device.OperatingSystem) = (device.OperatingSystem, device.Model);
                    ServiceLocator.Bind(FaultyService<IDebugLogHandler>.Wrap(ServiceLocator.Get<IDebugLogHandler>()!, (m, _, call) =>
                    {
                        if (m.Name == nameof(IDebugLogHandler.GetLogAsString) && device.Model.StartsWith("Android", StringComparison.Ordinal))
                            (device.Model, device.OperatingSystem) = (device.OperatingSystem, device.Model);
                        return call();
                    }));
                }),
            Path + @"the device model on the support mail's ""device:"" line: expected (.+), read back (?!\1$).+$"),
        ("a support mail to another address than the project's", _ => Before(nameof(SettingsStep), _ => EveryFrame(() =>
                SceneManager.FindAll<SupportEmailButton>(includeInactive: true).Where(b => b.Inited).ToList().ForEach(b => b.SupportEmail = "help@example.com"))),
            Path + @"the support mail's recipient \(ProjectConfig's SupportEmail\): expected support@corvane\.example, read back help@example\.com$"),
        // As the sign-in starts, the buttons that listen for its success stop hearing it: the settings go on offering a sign-in.
        ("a sign-in the settings never show as signed in", _ => Before(nameof(SettingsStep), s => s.Host.LogSinks.Add(new AtLogLine("SocialLoginManager: login started", () =>
                typeof(SocialLoginManager).GetField(nameof(SocialLoginManager.LoginSuccessed), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .SetValue(ServiceLocator.Get<SocialLoginManager>(), null)))),
            Path + @"the settings' social buttons after the social network accepted the sign-in on Android: expected sign-in button not drawn, sign-out button drawn, read back (?!sign-in button not drawn, sign-out button drawn$).+$"),
        ("a support mail whose subject lost the project's code", _ => Before(nameof(SettingsStep), _ => EveryFrame(() =>
                SceneManager.FindAll<SupportEmailButton>(includeInactive: true).Where(b => b.Inited).ToList().ForEach(b => b.MailTheme = "Support"))),
            Path + @"the support mail's subject \(""Support "" and ProjectConfig's ProjectCode\): expected Support CVST, read back Support$"),
        ("a lobby share button that shares the game's name, not its store page", _ => Before(nameof(SettingsStep), _ =>
                SceneManager.FindAll<Corvane.Links.ShareButton>(includeInactive: true).ToList().ForEach(b => b.ShareLink = "Corvane Stitch")),
            Path + @"the text the lobby's share button handed to the share sheet \(the store page of ProjectConfig's app id\): expected https://play\.google\.com/store/apps/details\?id=com\.corvane\.stitch, read back Corvane Stitch$"),
        ("music that has stopped by the end of the boot", _ => Before(nameof(SoundStep), _ => ((MusicService)ServiceLocator.Get<IMusicService>()!).Source?.Stop()),
            Path + @"the music heard at boot with the music switch on: expected track lobby_theme, the first in the play order of playlist Main \(lobby_theme, stitching_theme\), playing, read back no music$"),
        ("music that starts its ordered playlist at its second track", _ => Before(nameof(SoundStep), session =>
            {
                var second = Corvane.Engine.Assets.Addressables.LoadAssetAsync<Corvane.Engine.Audio.AudioClip>("Music/stitching_theme");
                session.StepUntil(() => second.IsDone, 1f);
                var source = ((MusicService)ServiceLocator.Get<IMusicService>()!).Source!;
                source.Clip = second.Result;
                source.Play();
            }),
            Path + @"the music heard at boot with the music switch on: expected track lobby_theme, the first in the play order of playlist Main \(lobby_theme, stitching_theme\), playing, read back track stitching_theme playing$"),
        // The loaded playlist's order, not its file, plays the first track again after it.
        ("music that plays its first track twice over", _ => Before(nameof(SoundStep), _ =>
                ((MusicService)ServiceLocator.Get<IMusicService>()!).CurrentPlaylist!.playlist = [0, 0]),
            Path + @"the track that started after lobby_theme ended \(playlist Main of MusicService\.json in play order lobby_theme, stitching_theme\): expected stitching_theme, read back lobby_theme$"),
        ("music that stops after its playlist's last track", _ => Before(nameof(SoundStep), _ =>
                typeof(MusicService).GetField("_playlistEndCallback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .SetValue(ServiceLocator.Get<IMusicService>(), (Action)(() => { }))),
            Path + @"the music after track stitching_theme ended \(playlist Main of MusicService\.json, no end callback\): expected a track started within 5 s, read back none$"),
        ("a sound service that starts no more effects once the settings are reached", _ => Before(nameof(SettingsStep), _ =>
                Everywhere<ISoundService>((m, a, call) => m.Name == nameof(ISoundService.Play) ? null : call())),
            Path + @"the sound of a click on button \w+ \(sound click in the sounds configuration\): expected clip click started, read back no start of click$"),
        ("a sound service that plays every effect on a loop once the settings are reached", _ => Before(nameof(SettingsStep), _ =>
                {
                    var real = ServiceLocator.Get<ISoundService>()!;
                    Everywhere<ISoundService>((m, a, call) => m.Name == nameof(ISoundService.Play) && a is [string id] ? real.Play(id, true, 0) : call());
                }),
            Path + @"sound effect click on sound_click \(every effect is played once\): expected played once, 0\.1 s long, read back playing on a loop$"),
        ("a sound service that hands a playing effect's source back to its pool", _ => Before(nameof(SettingsStep), _ =>
                {
                    var real = ServiceLocator.Get<ISoundService>()!;
                    var pool = (Stack<Corvane.Engine.Audio.AudioSource>)typeof(SoundService).GetField("_pool", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(real)!;
                    Everywhere<ISoundService>((m, _, call) =>
                    {
                        var played = call();
                        if (m.Name == nameof(ISoundService.Play) && played is Corvane.Engine.Audio.AudioSource source)
                            pool.Push(source);
                        return played;
                    });
                }),
            Path + @"sound effect \S+ on sound_\S+, [\d.]+ s into its [\d.]+ s clip \(an effect plays to its clip's end unless the sound switch goes off\): expected playing on to its end, read back cut off: its source (started it again from [\d.]+ s|taken over by \S+)$"),
        ("a stitch field whose second finger stitches the cell it lands on", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
                    var camera = field._cameraController!;
                    camera.TouchStartEvent += at =>
                    {
                        if (camera.TouchesCount >= 2)
                            field.TouchPattern(at);
                    };
                }),
            Path + @"cells stitched by a pinch's touches, its first finger down at \(\d+, \d+\) on no cell to stitch, its second at \(\d+, \d+\) on cell \(\d+, \d+\) \(a finger put down beside another stitches nothing\): expected none, read back [1-9]\d*, the first \(\d+, \d+\)$"),
        ("a pinch zoom that stops short of the camera's widest view", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var controller = SceneManager.FindAll<CameraController>().First();
                    var zoom = (BaseZoomCameraBehavior)controller.GetBehavior(CameraControllerType.ZOOM)!;
                    typeof(BaseZoomCameraBehavior).GetField("_maxOrtho", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                        .SetValue(zoom, controller.GetStartCameraOrthographicSize() / 0.7f);
                }),
            Path + @"the picture's size at the widest view, against its size at the opening \(the field camera's smallest zoom\): expected 0\.5, read back 0\.7\d*$"),
        // On the phone the run plays, each field that opens after the tutorial's settles at the tablet's start size.
        ("a field camera that opens at the tablet's start size on a phone", _ => Once(nameof(PlayPatternStep), _ => TabletStartSize()),
            Path + @"the drawn width of a cell of \S+ \(\d+ cells across\) [^:]+ on a phone of \d+x\d+ px at [\d.]+ dpi \([\d.]+ inches\), framed at its start size 9 for a phone: expected ([\d.]+) px, read back (?!\1 px$)[\d.]+ px$"),
        // The tiles switch an empty object on while they load: nothing shows the wait.
        ("lobby tiles whose loading visual draws nothing", _ => Once(nameof(LobbyPagesStep), _ =>
                {
                    foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>(includeInactive: true))
                        tile._loadingVisual = new SceneObject("NoSpinner", tile.SceneObject, active: false);
                }),
            Path + @"tiles on the lobby page \S+ waiting for their picture \(\d+ in sight, of \d+ asked anew\) that draw no loading visual where the tile shows: expected none, read back \S.*$"),
        ("a new player's music switched off as the game starts", _ => Before(nameof(SoundStep), _ => ServiceLocator.Get<IMusicService>()!.SetMusicToogle(false)),
            Path + @"the music heard at a new player's first start \(music starts on\): expected track lobby_theme, the first in the play order of playlist Main \(lobby_theme, stitching_theme\), playing, read back no music$"),
        ("a new player's vibration switched off as the game starts", _ => Before(nameof(SoundStep), _ => ServiceLocator.Get<IVibrationService>()!.Toggle(false)),
            Path + @"the device's haptics at a new player's first start \(vibration starts on\): expected on, read back off$"),
        ("a new player's sound effects found switched off in the settings", _ => Before(nameof(SettingsStep), _ => ServiceLocator.Get<ISoundService>()!.SetSoundToogle(false)),
            Path + @"the sound switch's drawn state as the settings popup first opened \(a new player's, which starts on\): expected on, read back off$"),
        // Each finished swatch's completed mark turned clear as it shows: there, but not drawn.
        ("a finished swatch whose completed mark is drawn clear", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var swatch in SceneManager.FindAll<PalletNumbersColorView>())
                        if (swatch._progressCompleted is { } mark && mark.SceneObject.ActiveSelf && mark.Color.A > 0)
                            mark.Color = mark.Color with { A = 0 };
                })),
            Path + @"the completed mark on the swatch of finished colour \d+ of sample_heart before the palette bar dropped the colour, as drawn: expected drawn, read back not drawn$"),
        ("a swatch that keeps its completed mark for the colour the list gives it", _ => Before(nameof(TutorialStep), _ => CompletedMarksNeverHidden()),
            Path + @"the swatches of colours with cells left on the palette bar of \S+ .+ that draw the completed mark, as drawn \(a finished colour's only\): expected none, read back colour \d+ \(\d+ cells left\)(, colour \d+ \(\d+ cells left\))*$"),
        ("a progress bar whose drawn fill counts to twice the pattern", _ => Before(nameof(PlayPatternStep), _ => ProgressBarToTwice()),
            Path + @"the drawn fill of the progress bar of \w+ \(\d+ of \d+ cells stitched\), as a share of the bar's width on the screen: expected ([\d.]+ %) within [\d.]+ %, read back (?!\1)[\d.]+ %$"),
        // Drawn whole over the digits at every zoom short of the upper mark, where it is gone at once.
        ("a field whose picture stays fully drawn until the top of its fade", _ => Before(nameof(PlayPatternStep), _ => OnColouringScreen(f =>
            {
                if (f.StitchMaterial is { } material && material.GetFloat(StichConstants.ImageAlpha) > 0)
                    material.SetFloat(StichConstants.ImageAlpha, 1);
            })),
            Path + @"the opacity of \w+'s picture over its digits at zoom [\d.]+ while two fingers zoomed the field \(between the field's fade marks [\d.]+ and [\d.]+\): expected from [\d.]+ to [\d.]+, read back 1$"),
        ("a field that lights the colour picked before the one just picked", _ => Before(nameof(PlayPatternStep), _ => HighlightOneBehind()),
            Path + @"the colours whose cells still to stitch the field draws lit \(tinted apart from the picture's grey\) after the swatch of colour (\d+) was tapped: expected \1, read back (?!\1$).+$"),
        ("a progress bar's percent label that stays by the gift that opened", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(PercentLabelByOpenedGift)),
            Path + @"where the percent label of \w+'s progress bar is drawn \(halfway from the bar's start at x \d+ to the next gift still to open, at x \d+\): expected x (\d+), read back x (?!\1$)\d+$"),
        ("a bomb whose buzz never reaches the device", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IVibrationService>((m, _, call) =>
                m.Name == nameof(IVibrationService.Medium) ? null : call())),
            Path + @"haptic feedback the device played for the bomb's use \(vibration on\): expected MediumImpact, read back (?!MediumImpact$).+$"),
        ("stroke rockets whose landing buzzes a heavy impact", _ => Before(nameof(PlayPatternStep), _ =>
            {
                var real = ServiceLocator.Get<IVibrationService>()!;
                Everywhere<IVibrationService>((m, _, call) =>
                {
                    if (m.Name != nameof(IVibrationService.Light))
                        return call();
                    real.Heavy();
                    return null;
                });
            }),
            Path + @"haptic feedback the device played for a stroke rocket's landing at \(\d+, \d+\) \(vibration on\): expected LightImpact, read back (?!LightImpact$).+$"),
        ("a needle help frame shown again in its timed run", _ => Before(nameof(PlayPatternStep), s =>
            {
                NeedleBooster? needle = null;
                EveryFrame(() =>
                {
                    needle ??= s.Player?.Screen.SceneObject.GetComponentInChildren<NeedleBooster>();
                    if (needle is { IsRunning: true, _needleTimerPrefab.ActiveInHierarchy: true }
                        && needle._needleTimerPrefab.GetComponentInChildren<Corvane.UI.UniversalText>()?.text == "05")
                        needle._needleHelpFrame?.SetActive(true);
                });
            }),
            Path + @"the needle's help objects drawn while its timer ran \(they go as its start is pressed\): expected none, read back frame from [45]\.\d s into the run$"),
        ("a camera whose pan stays locked once the needle's run has ended", _ => Before(nameof(PlayPatternStep), MoveHeldAfterNeedle),
            Path + @"where the spot of the field under one finger \(\d+, \d+\) lies as it drew on [\d.]+ px to \(\d+, \d+\) after the needle's run ended and a pinch "
                + @"\(a pan; a cell [\d.]+ px wide, farthest at step \d of \d\): expected under the finger, within a cell or a frame's move, read back \(\d+, \d+\), [\d.]+ px away$"),
        ("a needle whose timer starts with a light tap", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IVibrationService>((m, _, call) =>
            {
                if (m.Name != nameof(IVibrationService.Medium) || !SceneManager.FindAll<NeedleBooster>().Any(n => n.IsRunning))
                    return call();
                Haptics.Library.Play(HapticFeedback.LightImpact);
                return null;
            })),
            Path + @"haptic feedback the device played for the needle's timer start \(vibration on\): expected MediumImpact, read back LightImpact$"),
        // The scene's lightning over the field coloured clear.
        ("a needle lightning effect drawn clear", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        foreach (var image in needle._needleEffectLightningPrefab?.GetComponentsInChildren<Corvane.Engine.UI.Image>(includeInactive: true) ?? [])
                            image.Color = image.Color with { A = 0 };
                }),
            Path + @"the needle's lightning effect over the field while its countdown showed \(the scene's \w+\): expected drawn throughout, read back not drawn from 0\.0 s into the countdown$"),
        ("a bottom panel shown again in a needle run", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        if (needle.IsRunning)
                            needle._downPanelAnimator?.Play(NeedleBooster.ShowDownPanel);
                })),
            Path + @"the colouring screen's panels while the needle's help panel or countdown showed \(the scene's panels, put away\): expected top: HideTopPanel; bottom: HideDownPanel, "
                + @"read back bottom: ShowDownPanel from 0\.0 s after the help panel showed$"),
        ("a needle that pauses another bubble cycle", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        needle._rewardAdButtonController = UnseenBubbleCycle();
                }),
            Path + @"reward bubbles drawn while the needle's help panel or countdown showed \(the bubble cycle paused\): expected none, read back \w+ from [\d.]+ s after the help panel showed$"),
        // The needle's end resumes a cycle nobody sees: the screen's stays paused.
        ("a bubble cycle the needle's end leaves paused", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var unseen = UnseenBubbleCycle();
                    EveryFrame(() =>
                    {
                        foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                            if (needle.IsRunning && needle._needleTimerPrefab is { ActiveInHierarchy: true })
                                needle._rewardAdButtonController = unseen;
                    });
                }),
            Path + @"a reward bubble after the needle's run gave the screen back \(the bubble cycle resumed; .+\), the ad ready: expected shown within 61\.0 s, read back none by 61\.0 s$"),
        // Only the palette bar's buzz: a rocket's landing buzzes light too.
        ("a finished colour's swatch that leaves the palette bar without a buzz", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IVibrationService>((m, _, call) =>
                m.Name == nameof(IVibrationService.Light) && Environment.StackTrace.Contains(nameof(PalletNumbersView), StringComparison.Ordinal) ? null : call())),
            Path + @"haptic feedback the device played for a finished colour's swatch leaving the palette bar \(vibration on\): expected LightImpact, read back (?!LightImpact$).+$"),
        ("a sound service that starts each effect twice", _ => Before(nameof(PlayPatternStep), _ => Everywhere<ISoundService>((m, _, call) =>
                {
                    if (m.Name == nameof(ISoundService.Play))
                        call();
                    return call();
                })),
            Path + @"the needle's end sound Countdown \(2\) \(SoundService\.json's clip Countdown \(2\)\) over its 10 s run, once less than 2 s were left: expected once, 8\.0 s after the countdown began, read back 2 times, the first 8\.0 s after the countdown began$"),
        ("a sound service whose effects play at a loudness of their own", _ => Before(nameof(SettingsStep), _ => Everywhere<ISoundService>((m, _, call) =>
                {
                    var played = call();
                    if (m.Name == nameof(ISoundService.Play) && played is Corvane.Engine.Audio.AudioSource source)
                        source.Volume = 0.3f;
                    return played;
                })),
            Path + @"the volume sound effect \S+ started at \(SoundService\.json's clipVolume for its clip\): expected (?!0\.3,)[\d.]+, read back 0\.3$"),
        ("a just-completed popup whose close button shows at once", _ => Before(nameof(ShowcaseStep), session =>
            {
                var done = false;
                session.Host.AfterFrame += () =>
                {
                    if (done || ServiceLocator.Get<Corvane.UI.IPopupsManager>(true)?.GetCurrentPopup() is not PopupFillProgress { _closePopupBtn: { } close })
                        return;
                    close.SceneObject.SetActive(true);
                    done = true;
                };
            }),
            Path + @"the just-completed popup's close button before the bottom plate comes in at its first replay's end: expected not drawn, read back drawn [\d.]+ s after the popup's replay began to be watched$"),
        // Its animator stopped: the overlay keeps the look it had with no popup open.
        ("a popup overlay that stays undrawn under a popup", _ => Before(nameof(SettingsStep), _ =>
            {
                foreach (var overlay in SceneManager.FindAll<Corvane.UI.PopupOverlay>(includeInactive: true))
                    overlay.GetComponent<Corvane.Engine.Animation.Animator>()!.Enabled = false;
            }),
            Path + @"the screen behind popup \S+ as drawn once it opened: expected dimmed at [\d.]+ \(the overlay's colour\), read back not dimmed$"),
        ("a sound service whose effects play at a pitch of their own", _ => Before(nameof(SettingsStep), _ => Everywhere<ISoundService>((m, _, call) =>
                {
                    var played = call();
                    if (m.Name == nameof(ISoundService.Play) && played is Corvane.Engine.Audio.AudioSource source)
                        source.Pitch = 0.8f;
                    return played;
                })),
            Path + @"the pitch sound effect \S+ started at \(1, give or take SoundService\.json's pitchRandomOffset for its clip\): expected (1|between [\d.]+ and [\d.]+), read back 0\.8$"),
        ("a sound service that starts the needle's end sound a second late", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var real = ServiceLocator.Get<ISoundService>()!;
                    Everywhere<ISoundService>((m, a, call) => m.Name == nameof(ISoundService.Play) && a is ["Countdown (2)"] ? real.Play("Countdown (2)", false, 1f) : call());
                }),
            Path + @"the needle's end sound Countdown \(2\) \(SoundService\.json's clip Countdown \(2\)\) over its 10 s run, once less than 2 s were left: expected once, 8\.0 s after the countdown began, read back once, 9\.0 s after the countdown began$"),
        ("an ad impression's revenue reported twice", _ => Before(nameof(OpenPatternStep), _ => Everywhere<IAnalyticsManager>((m, _, call) =>
                m.Name == nameof(IAnalyticsManager.AdRevenue) ? call() ?? call() : call())),
            Path + @"revenue events at the collector for the \d+ paid ad impressions the mediation SDK reported: expected (?<paid>[^:]+), read back (?!\k<paid>$).+$"),
        ("ad revenue reported in cents", _ => Before(nameof(OpenPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.AdRevenue))
                        a[1] = (double)a[1]! * 100;
                    return call();
                })),
            Path + @"revenue events at the collector for the \d+ paid ad impressions the mediation SDK reported: expected .*BoosterHint 0\.012 USD from StandInNetwork.*, read back .*BoosterHint 1\.2 USD from StandInNetwork.*$"),
        ("a recorder that makes a smaller picture than asked", _ => Before(nameof(PlayPatternStep), _ => Mp4Recording.Factory = new HalfSizeRecorders(Mp4Recording.Factory)) with { RecordVideo = true },
            Path + "the replay video's picture: expected 1024 x 1024, read back 512 x 512$"),
        ("a video maker placed with half the replay's side", _ => Before(nameof(ShowcaseStep), session => session.Host.AfterFrame += () =>
                SceneManager.FindAll<Corvane.Stitch.VideoMaker>(includeInactive: true).ToList().ForEach(v => v._resolution = 512)),
            Path + "the replay video's picture: expected 1024 x 1024, read back 512 x 512$"),
        ("a video maker placed with a choppier frame rate", _ => Before(nameof(ShowcaseStep), session => session.Host.AfterFrame += () =>
                SceneManager.FindAll<Corvane.Stitch.VideoMaker>(includeInactive: true).ToList().ForEach(v => v._framerate = 24)),
            Path + "the replay video's frame rate, its frames over their durations in its track's time scale: expected 30 frames a second, read back 24 frames a second$"),
        ("a video maker that renders a picture only each half second, its recorder made for 30", _ => Before(nameof(ShowcaseStep), session => EveryHalfSecond(session)),
            Path + @"the pictures the replay handed the video recorder, one each 1/30 s \(the rate it was made for\) from its first to its last \([\d.]+ to [\d.]+ s\): expected (\d+), read back (?!\1$)\d+$"),
        ("a recorder that encodes at a tenth of the asked bit rate", _ => Before(nameof(ShowcaseStep), _ => Mp4Recording.Factory = new TenthRateRecorders(Mp4Recording.Factory)),
            Path + "the replay video's bit rate, as its encoder's settings in the stream name it: expected 10000 kbit/s, read back 1000 kbit/s$"),
        // The ring's sweep held short of its end after every frame, as a last step never given would leave it.
        ("a video's progress ring that never fills", _ => Before(nameof(ShowcaseStep), session => session.Host.AfterFrame += () =>
                SceneManager.FindAll<ContentShareHandler>().ToList().ForEach(h =>
                {
                    if (h._createVideoLoaderImage is { } ring && ring.SceneObject.ActiveInHierarchy && ring.FillAmount > 0.99f)
                        ring.FillAmount = 0.99f;
                })),
            Path + @"the drawn share of the video's progress ring's rectangle at its last frame while the video was made \(the ring drawn full shows [\d.]+ %\): expected full, read back [\d.]+ %$"),
        ("a recorder that cannot record", _ => Before(nameof(ShowcaseStep), _ => Mp4Recording.Factory = new NoRecorders()),
            Path + "the replay video handed to the share sheet: expected a file, read back none$"),
        ("an analytics event lost on its way to the journal", _ => Before(nameof(ShopStep), _ => CDL.Instance!.EventNumber += 1),
            Path + @"event numbers missing at the collector in session [0-9a-f-]+: expected none, read back \d+$"),
        ("forget-me that keeps the shared picture", _ => new PlayOptions
            {
                RecordVideo = true,
                DataFaults = f => f.FailDeletes(p => p.EndsWith("/screenshot.jpg", StringComparison.Ordinal)),
            },
            Path + "forget-me was confirmed but the game did not finish it$"),
        ("a consent whose record never reaches the disk", _ => new PlayOptions
            {
                RecordVideo = true,
                DataFaults = f => f.DropWrites(p => p.EndsWith("/prefs.json", StringComparison.Ordinal)),
            },
            Path + @"the consent record in prefs.json after the accept button: expected terms version \d+, read back terms version none.*$"),
        ("a come-back reminder whose cancel is lost", _ => Before(nameof(PlayPatternStep), _ => CancelsLost()),
            Path + @"reminders handed to the device since the app went to the background \(left while stitching .+, \d+ handed over\) still pending on it in the frame after it came back: expected none, read back #\d+ due [\d: -]+$"),
        ("a collect server that takes nothing", RefusingCollector,
            Path + "the collect server http://127.0.0.1:\\d+/collect took nothing of the journal's upload: \\d+ bytes are still to send$"),
        ("a VIP purchase that grants nothing", _ => Before(nameof(VipStep), _ => Grants(REASON.Iap, 0, ServiceLocator.Get<IIapManager>()!)),
            Path + @"\w+ after buying corvane\.vip\.month \((\d+) and its [1-9]\d*\): expected \d+, read back \1$"),
        ("a step reward that grants nothing", _ => Before(nameof(StepRewardsStep), _ => Grants(REASON.ProgressRewards, 0,
                ServiceLocator.Get<ProgressRewardsManager>()!, ServiceLocator.Get<TrophyRoadRewardsManager>()!)),
            Path + @"\w+ after collecting [\w ]+ step \d+ \((\d+) and its [1-9]\d*\): expected \d+, read back \1$"),
        ("a step reward that grants twice", _ => Before(nameof(StepRewardsStep), _ => Grants(REASON.ProgressRewards, 2,
                ServiceLocator.Get<ProgressRewardsManager>()!, ServiceLocator.Get<TrophyRoadRewardsManager>()!)),
            Path + @"\w+ after collecting [\w ]+ step \d+ \(\d+ and its [1-9]\d*\): expected \d+, read back \d+$"),
        ("an analytics service that drops the level's completion", _ => Before(nameof(PlayPatternStep), _ => DropsEvent("cv_level_completed")),
            Path + @"events of finishing \w+ at the collector \(numbered after \d+ in session [0-9a-f-]+\): expected cv_level_started pr_level_type=pattern cv_level_completed pr_level_type=pattern content_completed pr_item_id=sample_heart pr_item_type=All pr_booster_use=(\d+), read back cv_level_started pr_level_type=pattern content_completed pr_item_id=sample_heart pr_item_type=All pr_booster_use=\1$"),
        // The rate-us popup opens at the first lobby, which the tutorial ends on.
        ("an analytics service that drops the rate-us showing", _ => Before(nameof(TutorialStep), _ => DropsEvent("cv_rateus_show")),
            Path + @"the showing events at the collector of rate-us popup 1 of the run \(opened in session [0-9a-f-]+ after event \d+\): expected cv_rateus_show pr_amount=0, read back none$"),
        ("a completion event that names another pattern", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "content_completed") && a[2] is Dictionary<string, object> values)
                        values["pr_item_id"] = "leaf";
                    return call();
                })),
            Path + @"events of finishing sample_heart at the collector \(numbered after \d+ in session [0-9a-f-]+\): expected .* content_completed pr_item_id=sample_heart pr_item_type=All pr_booster_use=\d+, read back .* content_completed pr_item_id=leaf pr_item_type=All pr_booster_use=\d+$"),
        ("a level completion whose score counts seconds, not minutes", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_level_completed") && a[2] is Dictionary<string, object> values
                        && values.GetValueOrDefault("pr_level_score") is int minutes)
                        values["pr_level_score"] = minutes * 60 + 1;
                    return call();
                })),
            Path + @"the score of cv_level_completed and the minutes of content_completed at the collector for finishing sample_heart \(.+; the colouring minutes content/sample_heart/progressmeta holds\): "
                + @"expected pr_level_score=(\d+) pr_minutes=\1, read back pr_level_score=(?!\1 )\d+ pr_minutes=\1$"),
        ("a level event that reports the player a level ahead", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && a[0] is ("cv_level_started" or "cv_level_completed") && a[2] is Dictionary<string, object> values
                        && int.TryParse(values.GetValueOrDefault("pr_level")?.ToString(), out var level))
                        values["pr_level"] = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return call();
                })),
            Path + @"the player's level the analytics reported for finishing sample_heart at the collector \(cv_level_started, cv_level_completed; the patterns finished before it, as save\.json's ContentCompleted counted them when its play began\): "
                + @"expected cv_level_started pr_level=(\d+), cv_level_completed pr_level=\1, read back cv_level_started pr_level=(?!\1,)\d+, cv_level_completed pr_level=(?!\1$)\d+$"),
        // Whenever the hint button is punched with no finger down, the hint's bubble shows its instruction too.
        ("an idle reminder that shows the hint's instruction", _ => Once(nameof(WhenStitching), _ =>
            {
                var hint = SceneManager.FindAll<HintBooster>(includeInactive: true).Single();
                var rest = hint._boosterButton!.Transform.LocalScale;
                EveryFrame(() =>
                {
                    if (Input.TouchCount == 0 && hint._boosterButton.Transform.LocalScale != rest && hint._hintView is { _canvasGroup.Alpha: <= 0 } view)
                        view.ShowText(HintBooster.KEY_USE, hint._boosterButton.Transform.Position.X, 2);
                });
            }),
            Path + @"the idle reminder 1 on the colouring screen of sample_heart, \d+\.\d s after the last touch \(30 s in the scene; the hint not selected\): expected the hint button punched, the hint's bubble not drawn, read back the hint button punched, the hint's bubble drawn: .+$"),
        // The colouring screen's booster controller waits a tenth of its idle delay before it nudges the hint button.
        ("a hint button nudged after 3 s without a touch", _ => Once(nameof(WhenStitching), _ =>
                SceneManager.FindAll<BoosterController>(includeInactive: true).ToList().ForEach(c => c._delayHintShow = 3)),
            Path + @"the time without a touch of the field before the hint button's nudge \d+ on the colouring screen of \S+ \(the booster controller's idle delay\): expected 30\.0 s within 0\.1 s, read back \d+\.\d+ s$"),
        // The field's colouring timer set back an hour as the play begins: the record counts an hour not spent.
        ("a colouring timer that counts an hour not spent", _ => Before(nameof(PlayPatternStep), _ =>
            {
                var start = typeof(StitchController).GetField("_coloredStartTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                var field = SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single();
                start.SetValue(field, (DateTime)start.GetValue(field)! - TimeSpan.FromHours(1));
            }),
            Path + @"the colouring minutes content/sample_heart/progressmeta gained from the run's opening of sample_heart at [\d:]+ to its finish at [\d:]+, \d+\.\d min later \(each save adds the time since the one before, to the nearest whole minute\): expected at most (\d), read back [6-9]\d$"),
        ("a colouring timer that drops a minute at each save", _ => Before(nameof(PlayPatternStep), _ => ColouringTimerStartsLate()),
            Path + @"the colouring minutes content/sample_heart/progressmeta gained at the save of sample_heart at [\d:]+, \d+\.\d\d min after its colour timer last started at [\d:]+ \(the screen's showing, the save before or the app's return; a save adds the time since, to the nearest whole minute\): expected at least [1-9]\d*, read back \d+$"),
        ("a pattern completion whose minutes are the boosters used", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "content_completed") && a[2] is Dictionary<string, object> values
                        && values.GetValueOrDefault("pr_booster_use") is int used)
                        values["pr_minutes"] = used;
                    return call();
                })),
            Path + @"the score of cv_level_completed and the minutes of content_completed at the collector for finishing sample_heart \(.+; the colouring minutes content/sample_heart/progressmeta holds\): "
                + @"expected pr_level_score=(\d+) pr_minutes=\1, read back pr_level_score=\1 pr_minutes=(?!\1$)\d+$"),
        ("an upright phone reported as held sideways at the first pattern", _ => Once(nameof(FirstScreenStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_firstpattern_orient_vertical"))
                        a[0] = "cv_firstpattern_orient_horizontal";
                    return call();
                })),
            Path + @"orientation events at the collector on the run's 1080 by 1920 screen: expected cv_firstload_orient_vertical cv_firstpattern_orient_vertical, "
                + @"read back cv_firstload_orient_vertical cv_firstpattern_orient_horizontal$"),
        ("a picture share reported as a video share", _ => Before(nameof(ShowcaseStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_share_checkout") && a[2] is Dictionary<string, object> values && values.ContainsKey("pr_content"))
                        values["pr_content"] = "video";
                    return call();
                })),
            Path + @"events of sharing the picture of sample_heart at the collector \(numbered after \d+ in session [0-9a-f-]+\): expected .* cv_share_checkout pr_content=photo, read back .* cv_share_checkout pr_content=video$"),
        ("an analytics service that reports a needle use as a hint use", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_use_booster") && a[2] is Dictionary<string, object> values && Equals(values.GetValueOrDefault("pr_booster"), "Needle"))
                        values["pr_booster"] = "Hint";
                    return call();
                })),
            Path + @"cv_use_booster events at the collector in session [0-9a-f-]+ for the \d+ booster uses the run made in it \(pr_booster: the booster's currency\): expected (.+, )?Hint x(\d+), Needle, read back (.+, )?Hint x\d+$"),
        ("an analytics service that counts one sticker short", _ => Before(nameof(ShowcaseStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_use_stickers") && a[1] is int amount)
                        a[1] = amount - 1;
                    return call();
                })),
            Path + @"events of confirming the 2 stickers content/sample_heart/progressmeta holds at the collector \(numbered after \d+ in session [0-9a-f-]+\): expected cv_use_stickers pr_amount=2, read back cv_use_stickers pr_amount=1$"),
        // The tutorial's pattern opens part-done, as the run starts.
        ("a progress tracker that reports again the percentages its pattern had reached", _ => Once(nameof(ConsentStep), session => TrackerRestartsAtOpen(session)),
            Path + @"cv_pattern_progress_\* events at the collector in session [0-9a-f-]+ for the percentages its colouring screen's visits crossed \(tutorial_flower \d+/\d+ -> \d+/\d+, .* own cells stitched\): expected 10, 25, 50, 75, 90, 100 x2, read back 10 x2, 25 x2, 50 x2, 75 x2, 90 x2, 100 x2$"),
        ("a consent popup whose accept reaches analytics as a second showing", _ => Once(nameof(ConsentStep), s => ReportsThrough<GDPRPopup>(s, "_analyticsManager", (m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_gdpr_accept"))
                        a[0] = "cv_gdpr_show";
                    return call();
                })),
            Path + @"cv_gdpr_\* events of asking for consent at start-up and accepting it at the collector \(numbered after 0 in session [0-9a-f-]+, before the next cv_gdpr_forget_click\): expected cv_gdpr_show cv_gdpr_accept, read back cv_gdpr_show cv_gdpr_show$"),
        // The consent service's loaded configuration, as it loads: the file still turns the age toggle off.
        ("a consent configuration loaded with the age toggle on", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("GDPRService Load", () =>
                Resources.Load<GDPRServiceConfig>(ServiceLocator.Get<GDPRService>()!.ResourcePath)!.eighteenToggleActive = 1))),
            Path + @"the consent popup's age toggle as drawn \(eighteenToggleActive 0 in GDPRService\.json\): expected not drawn, read back drawn$"),
        ("a scene change reported under the scene it left", _ => Once(nameof(ConsentStep), _ => SceneChangesNameTheSceneLeft()),
            Path + @"the scene named by cv_scene_changed sent to the cloud analytics SDK after Start gave way to Lobby: expected Lobby, read back Start$"),
        ("an ads tracker that counts ads never watched", _ => Once(nameof(WhenStitching), _ =>
                {
                    var tracker = SceneManager.FindAll<AdsOptimisationTracker>(includeInactive: true).Single();
                    tracker._adsBeforeTrackedCounter = tracker._adsBeforeTracked - 1;
                }),
            Path + @"the rewarded ads watched when cv_achievement ads was sent to the cloud analytics SDK \(report 1 of this run; 0 stored before and 1 rewarded in this run; "
                + @"the scene's tracker is set to 4, reported once\): expected 4, read back 1$"),
        ("promotion shows reported under their popup's name", _ => Once(nameof(TutorialStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_promo_showed") && a[2] is Dictionary<string, object> values
                        && ServiceLocator.Get<IPromoManager>()!.GetPromoConfigByID((string)values["pr_content_id"]) is { } row)
                        values["pr_content_id"] = row.PopupID;
                    return call();
                })),
            Path + @"cv_promo_showed events at the collector for the \d+ promotion popups the screen showed \(the promotion each was given\): expected (?=.*sale_starter).+, read back (?!.*sale_starter).+$"),
        ("a reward bubble whose click names no ad network", _ => Once(nameof(WhenStitching), s => ReportsThrough<AdsRewardBubble>(s, "_analyticsManager", (m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_ads_rewarded_button_click") && a[2] is Dictionary<string, object> values)
                        values["pr_ad_network"] = "undefined";
                    return call();
                })),
            Path + @"the cloud analytics SDK's cv_ads_rewarded_button_click for the tap on the reward bubble \(its placement, and the network the ad's cv_ads_rewarded_showed names\): "
                + @"expected pr_placement=(\w+) pr_ad_network=(?!undefined)\w+, read back pr_placement=\1 pr_ad_network=undefined$"),
        ("an analytics service that names a completed promotion by nothing", _ => Before(nameof(VipStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_promo_completed") && a[2] is Dictionary<string, object> values)
                        values["pr_content_id"] = "";
                    return call();
                })),
            Path + @"cv_promo_completed events at the collector for the 1 completions of promotions save\.json gained in this run: expected vip_after_sale, read back nothing$"),
        // The skins shop's way to the stitch game is the run's last tile press.
        ("an analytics service that swaps a tile press's pattern and page", _ => Before(nameof(SkinsShopStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "content_clicked") && a[2] is Dictionary<string, object> values)
                        (values["pr_item_id"], values["pr_item_type"]) = (values["pr_item_type"], values["pr_item_id"]);
                    return call();
                })),
            Path + @"content_clicked events at the collector for the \d+ presses of catalog tiles \(the pattern, the page it is shown on\): expected (.+; )?pr_item_id=(\w+) pr_item_type=All, read back (.+; )?pr_item_id=All pr_item_type=\2$"),
        // The settings popup is the run's last to open and close.
        ("an analytics service that reports a popup's closing as its opening", _ => Before(nameof(SettingsStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_popup_closed"))
                        a[0] = "cv_popup_opened";
                    return call();
                })),
            Path + @"cv_popup_opened events at the collector in session [0-9a-f-]+ for the \d+ popups the screen showed: expected (.+, )?Settings(, .+)?, read back (.+, )?Settings x2(, .+)?$"),
        ("grant events that report the amount as the balance", _ => Before(nameof(VipStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.ResourceAdd))
                        a[5] = a[1];
                    return call();
                })),
            Path + Resource + @"expected (cv_resources_add \w+ (\d+) for .+) -> (?!\2,)\d+(, Level \d+), read back \1 -> \2\3$"),
        ("spend events that name the reason as the item", _ => Before(nameof(SkinsShopStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.ResourceRemove) && a.Length == 7)
                        (a[2], a[3]) = (a[3], a[2]);
                    return call();
                })),
            Path + Resource + @"expected cv_resources_remove (\w+) (\d+) for Buy item ""(\w+)"" at Shop( -> \d+, Level \d+), read back cv_resources_remove \1 \2 for \3 item ""Buy"" at Shop\4$"),
        ("a wallet that books the palette's price as a store purchase", _ => Before(nameof(SkinsShopStep), _ => Currencies((m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.RemoveCurrency) && a[2] is REASON.Buy)
                        a[2] = REASON.Iap;
                    return call();
                })),
            Path + @"events of buying the palette Pastel the cloud analytics SDK received: expected cv_resources_remove pr_currency=(\w+) pr_amount=(\d+) pr_content_type=Buy (.+), "
                + @"read back cv_resources_remove pr_currency=\1 pr_amount=\2 pr_content_type=Iap \3$"),
        ("an hourly bonus whose grant is booked as a VIP reward", _ => Before(nameof(HourlyBonusStep), _ => Currencies((m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.AddCurrency) && a[2] is REASON.HourlyBonus)
                        a[2] = REASON.Vip;
                    return call();
                })),
            Path + @"the reason, item and placement of the cloud analytics SDK's event for grant \d+ \(Hint \d+\) of the take of the hourly bonus \w+ \(its button at (\w+)\): "
                + @"expected HourlyBonus item """" at \1, read back Vip item """" at \1$"),
        ("a daily chest whose grants are booked as an ad's reward", _ => Before(nameof(DailyChestStep), _ => Currencies((m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.AddCurrency) && a[2] is REASON.Vip && a[4] is PLACE.VipDayReward)
                        (a[2], a[4]) = (REASON.Ads, PLACE.OpenReward);
                    return call();
                })),
            Path + @"the reason, item and placement of the cloud analytics SDK's event for grant \d+ \((\w+) \d+\) of the opening of the daily chest: "
                + @"expected Vip item ""\1"" at VipDayReward, read back Ads item ""\1"" at OpenReward$"),
        // The day's mark taken, and so written at once, as the chest's first grant is asked for, before it is made.
        ("a daily chest whose day's mark is written before its grant", _ => Before(nameof(DailyChestStep), _ =>
            {
                var marked = false;
                Currencies((m, a, call) =>
                {
                    if (!marked && m.Name == nameof(ICurrencyManager.AddCurrency) && a[2] is REASON.Vip && a[4] is PLACE.VipDayReward)
                    {
                        marked = true;
                        Corvane.Vip.VipDayRewardPromoBehavior.OnGiveReward();
                    }
                    return call();
                });
            }),
            Path + @"save\.json's write \d+ from the tap that opened the daily chest, holding the day's mark VipDayReward\.LastTakenDate [\dT:.+-]+ \(the chest's grant written with it\): "
                + @"expected ((\w+ \d+, )*\w+ \d+), read back (?!\1$)(\w+ \d+, )*\w+ \d+$"),
        ("reward steps whose grants are booked at the lobby", _ => Before(nameof(StepRewardsStep), _ =>
            {
                ServiceLocator.Bind(FaultyService<ICurrencyManager>.Wrap(ServiceLocator.Get<ICurrencyManager>()!, (m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.AddCurrency) && a[2] is REASON.ProgressRewards)
                        a[4] = PLACE.Lobby;
                    return call();
                }));
                ServiceLocator.ResolveServicesInComponent(ServiceLocator.Get<ProgressRewardsManager>()!);
                ServiceLocator.ResolveServicesInComponent(ServiceLocator.Get<TrophyRoadRewardsManager>()!);
            }),
            Path + @"the reason, item and placement of the cloud analytics SDK's event for grant \d+ \(\w+ \d+\) of collecting (progress rewards|trophy road) step (\d+): "
                + @"expected ProgressRewards item ""\2"" at Progress, read back ProgressRewards item ""\2"" at Lobby$"),
        // The drop tables name the chest's table as the item of what they grant; a gift's chest opens as a stitch reaches its stage.
        ("gift chests whose grants name the currency as the item", _ => Once(nameof(OpenPatternStep), _ => Currencies(ItemNamedByCurrency)),
            Path + @"the reason, item and placement of the cloud analytics SDK's event for grant \d+ \((\w+) \d+\) of the opening of (chest_\w+) \(raised by one and used at once; its drop table in ItemData/\2\.json\): "
                + @"expected Project item ""\2"" at Project, read back Project item ""\1"" at Project$"),
        ("a kept chest whose grants name the currency as the item", _ => Before(nameof(RewardsStep), _ => Currencies(ItemNamedByCurrency)),
            Path + @"the reason, item and placement of the cloud analytics SDK's event for grant \d+ \((\w+) \d+\) of the opening of (chest_\w+) \(its drop table in ItemData/\2\.json\): "
                + @"expected Project item ""\2"" at Project, read back Project item ""\1"" at Project$"),
        ("store purchases whose goods are granted as an in-game buy", _ => Before(nameof(VipStep), _ =>
                IapGrants((m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.AddCurrency) && a[2] is REASON.Iap)
                        a[2] = REASON.Buy;
                    return call();
                })),
            Path + @"the reason and item of the cloud analytics SDK's event for grant \d+ \(\w+ \d+\) of the store's purchase of corvane\.vip\.month: "
                + @"expected Iap item ""corvane\.vip\.month"", read back Buy item ""corvane\.vip\.month""$"),
        ("a rewarded ad's currency granted as a store purchase", _ => Once(nameof(WhenStitching), _ =>
                CurrenciesEverywhere((m, a, call) =>
                {
                    if (m.Name == nameof(ICurrencyManager.AddCurrency) && a[2] is REASON.Ads)
                        a[2] = REASON.Iap;
                    return call();
                })),
            Path + @"the reason and item of the cloud analytics SDK's event for grant \d+ \(Hint 1\) of the reward of the rewarded ad watched at BoosterHint \(its row in AdsService\.json\): "
                + @"expected Ads item ""rewarded"", read back Iap item ""rewarded""$"),
        ("a rewarded ad's currency granted a frame after its completion", _ => Once(nameof(WhenStitching), _ => AdGrantsAFrameLate()),
            Path + @"the cloud analytics SDK's grants for Ads between rewarded ad 1's show at BoosterHint and its cv_ads_rewarded_complete \(its placement's currencies in AdsService\.json\): "
                + @"expected Hint \+1, read back nothing$"),
        ("interstitials whose close reaches analytics as a second show", _ => Before(nameof(FinishedPatternStep), _ =>
                {
                    Everywhere<IAnalyticsManager>((m, a, call) =>
                    {
                        if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_ads_insterstitial_closed"))
                            a[0] = "cv_ads_insterstitial_showed";
                        return call();
                    });
                    ServiceLocator.ResolveServicesInComponent((AdsService)ServiceLocator.Get<IAdsManager>()!);
                }),
            Path + @"the cloud analytics SDK's ad event \d+ of \d+ for interstitials \(each show followed by its close\): expected cv_ads_insterstitial_closed, read back cv_ads_insterstitial_showed$"),
        ("interstitial events that name the last rewarded ad's place", _ => Before(nameof(FinishedPatternStep), _ =>
                {
                    string? rewardedAt = null;
                    Everywhere<IAnalyticsManager>((m, a, call) =>
                    {
                        if (m.Name == nameof(IAnalyticsManager.CustomEvent) && a[2] is Dictionary<string, object> values && values.TryGetValue("pr_placement", out var place))
                        {
                            if (Equals(a[0], "cv_ads_rewarded_showed"))
                                rewardedAt = place as string;
                            else if (rewardedAt is not null && a[0] is "cv_ads_insterstitial_showed" or "cv_ads_insterstitial_closed")
                                values["pr_placement"] = rewardedAt;
                        }
                        return call();
                    });
                    ServiceLocator.ResolveServicesInComponent((AdsService)ServiceLocator.Get<IAdsManager>()!);
                }),
            Path + @"the placement of the cloud analytics SDK's cv_ads_insterstitial_\w+ for interstitial \d+ of \d+ the mediation SDK displayed \(the place it was shown at\): expected (\w+), read back (?!\1$)\w+$"),
        ("play-time milestones counted from a minute early", _ => Once(nameof(SoundStep), _ =>
                {
                    var counted = typeof(AnalyticsTimerTracker).GetField("_timeFromFirstLaunch", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    foreach (var tracker in SceneManager.FindAll<AnalyticsTimerTracker>(includeInactive: true))
                        counted.SetValue(tracker, (float)counted.GetValue(tracker)! + 60);
                }),
            // The count a minute ahead reaches the stored time of use too, which the next save may show first.
            Path + @"(cv_lifetime_1 sent to the cloud analytics SDK after \d+ s of use \(0 s stored by earlier runs\): expected more than 60 s of use, read back \d+ s"
                + @"|the time of use stored in the preferences \(secondsFromFirstLaunch\) after \d+ s of use \(0 s stored by earlier runs\): expected the real time of use, within 3 s, read back \d+ s)$"),
        // Seeded so the chests before the fill raise its balance above the real cap: a spend from the cap itself looks alike either way.
        ("a refill service whose cap is the balance the fill is spent from", _ => Once(nameof(PlayPatternStep), s => s.Host.LogSinks.Add(new AtLogLine("UseBooster - Fill", () =>
                {
                    var refill = ServiceLocator.Get<CurrencyRefillService>()!;
                    var config = (CurrencyRefillServiceConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(refill)!;
                    config.GetRefillConfigOfCurrency(CURRENCY.Fill)!.RefillCurrencyMax = ServiceLocator.Get<ICurrencyManager>()!.GetCurrency(CURRENCY.Fill);
                }))) with { Seed = 3 },
            Path + @"the refill service's time to the next Fill refill \d+ s after a spend from \d+, not its cap 2 in CurrencyRefillService\.json \(refilled every 30 minutes\): expected none running, read back 1\d\d\d s$"),
        ("a play-time count that lost half a minute", _ => Before(nameof(ReminderRotation), _ =>
                {
                    var field = typeof(AnalyticsTimerTracker).GetField("_timeFromFirstLaunch", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    foreach (var tracker in SceneManager.FindAll<AnalyticsTimerTracker>(includeInactive: true))
                        field.SetValue(tracker, (float)field.GetValue(tracker)! - 30f);
                }),
            Path + @"the time of use stored in the preferences \(secondsFromFirstLaunch\) after (\d+) s of use \(0 s stored by earlier runs\): "
                + @"expected the real time of use, within 3 s, read back \d+ s$"),
        ("a reminder service that forgets which of its texts were seen", _ => Before(nameof(ReminderRotation), _ =>
                {
                    var real = ServiceLocator.Get<ILocalNotificationService>()!;
                    ServiceLocator.Bind(FaultyService<ILocalNotificationService>.Wrap(real, (m, a, call) =>
                    {
                        var result = call();
                        if (m.Name == nameof(ILocalNotificationService.SendOneTimeNotification) && a[0] is string token)
                            for (var i = 0; i < 10; i++)
                                Preferences.DeleteKey("USED_LOCAL_NTFC_TEXT_" + token + i);
                        return result;
                    }));
                    foreach (var controller in SceneManager.FindAll<ReturnLocalNotificationController>(includeInactive: true))
                        ServiceLocator.ResolveServicesInComponent(controller);
                }),
            Path + @"the title and text of the come-back reminder handed over after one that fired with pair 1 of 3 \(come_back in LocalNotificationService\.json, in list order\): "
                + @"expected (""[^""]+"" / ""[^""]+""), read back (?!\1)""[^""]+"" / ""[^""]+""$"),
        ("data-lake events that name another language than the device's", _ => Before(nameof(HourlyBonusBackStep), _ =>
                typeof(ClientInfo).GetField("languageCode", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, "de")),
            Path + @"the device fields of data-lake event #\d+ \w+ at the collector \(from the device stand-in: .+, English\): expected (.+) userLanguage=en (.+), read back \1 userLanguage=de \2$"),
        // Before the boot: the start's device report is sent as the data lake starts.
        ("a device report at the start that names another language than the device's", _ => Once(nameof(ConsentStep), _ =>
                typeof(ClientInfo).GetField("languageCode", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, "de")),
            Path + @"the userLanguage of data-lake event #\d+ clientDevice at the collector \(the device stand-in's system language English\): expected en, read back de$"),
        ("a device report at the start that names the system where its version belongs", _ => Once(nameof(ConsentStep), _ =>
                typeof(ClientInfo).GetField("operatingSystemVersion", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, ClientInfo.OperatingSystem)),
            Path + @"the operatingSystemVersion of data-lake event #\d+ clientDevice at the collector \(the device stand-in's system Android OS 14 .+\): expected 14, read back ANDROID$"),
        // As the wallet loads, before it reports its balances.
        ("a wallet whose balance reports carry the level as each balance", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("CurrencyService Load", () =>
                {
                    var wallet = (CurrencyService)ServiceLocator.Get<ICurrencyManager>()!;
                    var field = typeof(CurrencyService).GetField("_analyticsManager", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    field.SetValue(wallet, FaultyService<IAnalyticsManager>.Wrap((IAnalyticsManager)field.GetValue(wallet)!, (m, a, call) =>
                    {
                        if (m.Name == nameof(IAnalyticsManager.ResourcesBalance))
                            a[1] = wallet.GetCurrency(CURRENCY.Level);
                        return call();
                    }));
                }))),
            Path + @"the cloud analytics SDK's cv_resources_balance for (\w+) \(the wallet's balance of it and the player's Level once its load read the save\): "
                + @"expected \1 balance (?!1,)\d+, level 1, read back \1 balance 1, level 1$"),
        ("a purchase's success event with its product and placement swapped", _ => Before(nameof(ShopStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.PurchaseSuccess) && a.Length == 5)
                        (a[2], a[3]) = (a[3], a[2]);
                    return call();
                })),
            Path + @"events of buying corvane\.pack\.bombs the cloud analytics SDK received: expected (cv_purchase_checkout .+) cv_purchase_success pr_content_id=corvane\.pack\.bombs pr_placement=Shop .+, "
                + @"read back \1 cv_purchase_success pr_content_id=Shop pr_placement=corvane\.pack\.bombs .+$"),
        ("shop cards whose buttons book their purchases at the lobby", _ => Before(nameof(ShopStep), _ => EveryFrame(() =>
            {
                foreach (var button in SceneManager.FindAll<IAPProductButton>())
                    if (button.GetComponentInParent<Corvane.Shops.ShopElement>() is not null)
                        button.Placement = PLACE.Lobby;
            })),
            Path + @"events of buying corvane\.pack\.bombs the cloud analytics SDK received: expected cv_purchase_checkout pr_content_id=corvane\.pack\.bombs pr_placement=Shop (.+) pr_placement=Shop (.+) pr_placement=Shop, "
                + @"read back cv_purchase_checkout pr_content_id=corvane\.pack\.bombs pr_placement=Lobby \1 pr_placement=Lobby \2 pr_placement=Lobby$"),
        ("a game-stats SDK client that books every spend as income", _ => Before(nameof(SkinsShopStep), _ => GameAnalytics.Client = FaultyService<IGameAnalyticsSdk>.Wrap(GameAnalytics.Client, (m, a, call) =>
                {
                    if (m.Name == nameof(IGameAnalyticsSdk.NewResourceEvent))
                        a[0] = GAResourceFlowType.Source;
                    return call();
                })),
            Path + GameStatsCalls + @"expected resource\(Sink, (\w+, \d+, \w+, \w+)\)( and \d+ more)?, read back resource\(Source, \1\)(?(2)\2)$"),
        ("a game-stats SDK client that takes a purchase's placement as its product", _ => Before(nameof(VipStep), _ => GameAnalytics.Client = FaultyService<IGameAnalyticsSdk>.Wrap(GameAnalytics.Client, (m, a, call) =>
                {
                    if (m.Name == nameof(IGameAnalyticsSdk.NewBusinessEventGooglePlay))
                        (a[3], a[4]) = (a[4], a[3]);
                    return call();
                })),
            Path + GameStatsCalls + @"expected business\(USD, 499, iap, corvane\.vip\.month, Promo, (.+)\), read back business\(USD, 499, iap, Promo, corvane\.vip\.month, \1\)$"),
        ("an attribution SDK client that takes a purchase's currency as its price", _ => Before(nameof(VipStep), _ => Attribution.Client = FaultyService<IAttributionSdk>.Wrap(Attribution.Client, (m, a, call) =>
                {
                    if (m.Name == nameof(IAttributionSdk.ValidateAndSendInAppPurchase))
                        (a[3], a[4]) = (a[4], a[3]);
                    return call();
                })),
            Path + @"the attribution SDK's events and purchases for the \d+ game events of session [0-9a-f-]+ at the collector: "
                + @"expected validated purchase\(price=4\.99, currency=USD, (.+)\), read back validated purchase\(price=USD, currency=4\.99, \1\)$"),
        ("a social SDK client that sums a checkout at its price in cents", _ => Before(nameof(VipStep), _ => SocialSdk.Client = FaultyService<ISocialSdk>.Wrap(SocialSdk.Client, (m, a, call) =>
                {
                    if (m.Name == nameof(ISocialSdk.LogAppEvent) && Equals(a[0], "fb_mobile_initiated_checkout"))
                        a[1] = MathF.Round((float)a[1]! * 100);
                    return call();
                })),
            Path + @"the social SDK's app events for the \d+ game events of session [0-9a-f-]+ at the collector: "
                + @"expected fb_mobile_initiated_checkout\(value 4\.99, (.+)\), read back fb_mobile_initiated_checkout\(value 499, \1\)$"),
        ("a cloud analytics SDK client that logs a purchase's revenue in cents", _ => Before(nameof(VipStep), _ => CloudAnalytics.Client = FaultyService<ICloudAnalytics>.Wrap(CloudAnalytics.Client, (m, a, call) =>
                {
                    if (m.Name == nameof(ICloudAnalytics.LogEvent) && Equals(a[0], "cv_purchase_success"))
                        a[1] = ((CloudAnalyticsParameter[])a[1]!).Select(p => p.Name == "pr_revenue"
                            ? p with { Value = (decimal.Parse((string)p.Value, System.Globalization.CultureInfo.InvariantCulture) * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) } : p).ToArray();
                    return call();
                })),
            Path + @"the cloud analytics SDK's events for the \d+ game events of session [0-9a-f-]+ at the collector: "
                + @"expected cv_purchase_success\((.+), pr_revenue=4\.99, value=0\), read back cv_purchase_success\(\1, pr_revenue=499, value=0\)$"),
        ("a cloud analytics SDK client that books the app's return as it leaves", _ => Before(nameof(PlayPatternStep), _ => AppOpenAtLeave()),
            Path + @"the cloud analytics SDK's app_open events as the app went to the background: expected (\d+), read back (?!\1$)\d+$"),
        ("a new player's hourly bonus not ready at the start", _ => Before(nameof(HourlyBonusAtStartStep), _ => HourlyBonusesTakenAMinuteLater()),
            Path + @"the hourly bonus 180m once the game has booted \(a new player's is ready at once\): expected ready, read back not ready$"),
        ("an hourly bonus that comes back a minute late", _ => Before(nameof(HourlyBonusBackStep), _ => HourlyBonusesAMinuteLonger()),
            Path + @"Hint after a tap on the hourly bonus 180m once its 180 minutes since the take at [\d: -]+ had passed \((\d+) and its 1\): expected \d+, read back \1$"),
        ("none: two weeks after a dated install", o => TwoWeeksAfterInstall(o, _ => { }), null),
        ("a catalog whose calendar stands at the install day", o => TwoWeeksAfterInstall(o, CatalogFrozenAtInstall),
            Path + @"entries on the catalog page \w+ on 2026-03-15 \(installed 2026-03-01, day \d+\): expected .+, read back .+$"),
        ("a hint that shows a cell already stitched", _ => Before(nameof(PlayPatternStep), _ =>
                HintShows((cells, stitched, _) => Enumerable.Range(0, cells.Length).First(stitched))),
            Path + @"the cell the hint showed: expected (cell \(\d+, \d+\) of colour \d+, still to stitch), in view, read back \1, out of view \d+ cells from its middle$"),
        ("a hint that shows the last cell of its colour still to stitch", _ => Before(nameof(PlayPatternStep), _ =>
                HintShows((cells, stitched, color) => Enumerable.Range(0, cells.Length).Last(i => cells[i] == color && !stitched(i)))),
            Path + @"the cell the hint showed: expected (cell \(\d+, \d+\) of colour \d+, still to stitch), in view, read back \1, out of view \d+ cells from its middle$"),
        ("a hint that centres the view a row off its cell", _ => Before(nameof(PlayPatternStep), _ => HintAimsRowAbove()),
            Path + @"where the field camera draws cell \(\d+, \d+\) of colour \d+, still to stitch once the hint's camera move ended \(within [\d.]+ cells: the zoom turns about the world's origin\): expected at the view's middle, read back -?[\d.]+ cells across and -?(0\.[5-9]\d*|1(\.\d+)?) cells up from the view's middle$"),
        ("a hint that zooms only half as close", _ => Before(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<HintBooster>(includeInactive: true).ToList().ForEach(b =>
                    typeof(HintBooster).GetField("_zoom", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(b, 4f))),
            Path + @"the field's zoom once the hint showed cell \(\d+, \d+\) of colour \d+, still to stitch \(a cell [\d.]+ px wide at its opening, shown whole\): expected zoom 8, a cell [\d.]+ px wide, read back zoom 4, a cell [\d.]+ px wide$"),
        ("a hint that leaves no mark on its cell", _ => Before(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<HintBooster>(includeInactive: true).ToList().ForEach(b => b._effectPrefab = null)),
            Path + @"the hint's mark \(the colouring screen's HintMark\) once the hint showed cell \((\d+, \d+)\): expected on cell \(\1\), one cell large, drawn in its colour, read back none$"),
        ("a hint mark the field camera does not draw", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var mark in HintMarksNow())
                        foreach (var side in mark.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                            side.SceneObject.Layer = 0;
                })),
            Path + @"the hint's mark \(the colouring screen's HintMark\) once the hint showed cell \((\d+, \d+)\): expected on cell \(\1\), one cell large, drawn in its colour, read back on cell \(\1\), one cell large, not drawn \(its sides show( #[0-9A-F]{6})+\)$"),
        ("a hint mark laid one cell to the right", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var moved = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
                    EveryFrame(() =>
                    {
                        foreach (var mark in HintMarksNow())
                            if (moved.Add(mark))
                                mark.Transform.Position += new System.Numerics.Vector3(mark.Transform.LossyScale.X, 0, 0);
                        moved.RemoveWhere(m => !m.ActiveInHierarchy);
                    });
                }),
            Path + @"the hint's mark \(the colouring screen's HintMark\) once the hint showed cell \((\d+), (\d+)\): expected on cell \(\1, \2\), one cell large, drawn in its colour, read back on cell \((?!\1,)\d+, \2\)$"),
        ("a hint bubble whose timed texts stay up a minute", _ => Before(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<HintView>(includeInactive: true).ToList().ForEach(h => h._showDuration = 60)),
            Path + @"the hint above the field, shown for 2 s as the fill colour button was pressed, read \d+\.\d s later: expected not drawn, read back still drawn: .+$"),
        ("a hint bubble sized shorter than its text", _ => Before(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<HintView>(includeInactive: true).ToList().ForEach(h => h._deltaY = -h._deltaY)),
            Path + @"the hint's text above the field as the fill colour button was pressed: expected within the bubble, read back lines from y \d+ to \d+, .+$"),
        ("a skins service that ignores the evening switch", owned => Before(nameof(SkinsShopStep), _ => owned.Add(InterfaceSkinHeld())),
            Path + @"the interface skin after tap 1 on the evening switch: expected not (\w+), read back \1$"),
        ("a screen that keeps its old look over the evening switch", owned => Before(nameof(SkinsShopStep), _ => owned.Add(StaleCover())),
            Path + @"the screen's pixels away from the evening switch changed by tap 1: expected most, read back 0%$"),
        ("settings switches that keep their look when tapped", owned => Before(nameof(SettingsStep), _ => owned.Add(StaleCover())),
            Path + @"the sound switch's look after a tap: expected changed, read back unchanged$"),
        ("a just-completed popup that never shows its replay", owned => Before(nameof(ShowcaseStep), _ => owned.Add(StaleCover())),
            Path + @"stitched cells drawn in their colour on the popup's pattern area: expected (\d+), read back 0$"),
        ("a replay that draws every other cell", _ => Before(nameof(ShowcaseStep), _ => ReplaySkipsCells()),
            Path + @"stitched cells shown stitched in the replay's last frame: expected (\d+), read back (?!\1$)\d+$"),
        ("a palette bar that stays off the screen", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(f =>
                Engine.UI.RectTransform.Of(f._palletView!.SceneObject).AnchoredPosition = new System.Numerics.Vector2(0, -1000))),
            Path + @"the colouring screen of \w+ picked in the next-level row: the palette bar is off the screen \(from y -\d+ to -\d+ on a screen 1920 high\)$"),
        ("a palette bar that leaves out a colour's swatch", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(f =>
                f._palletView!.ListView?.GetShownItemByItemIndex(1)?.GetComponent<PalletNumbersColorView>()?._imageComponent?.SceneObject.SetActive(false))),
            Path + @"the colouring screen of \w+ picked in the next-level row: the palette bar shows swatches of (\d+) of \d+ colours left \(none of \d+\)$"),
        ("a palette bar that selects no colour on the next pattern", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(f => f.UnSetActiveColor())),
            Path + @"the colouring screen of \w+ picked in the next-level row has no colour selected to stitch$"),
        ("a field that takes no stitch on the next pattern", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(f => f.UseTouchBoosterActivation(true))),
            // The stroke's own check may see the untaken cells first.
            Path + @"(cells stitched on \w+ picked in the next-level row: expected (\d+), read back (?!\2$)\d+|cells of colour \d+ left unstitched by a stroke along row \d+ from cell \d+ to \d+ \(a sample every 3 cells\): expected none, read back .+)$"),
        ("a field that draws no digits", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(f => f.StitchMaterial!.SetFloat(StichConstants.DigitsAlpha, 0))),
            Path + @"the colouring screen of \w+ picked in the next-level row: the field shows no digits \(\d+ of \d+ cells still to stitch looked at\)$"),
        ("field cells that show one more than their colour's place on the palette", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(DigitsOneMore)),
            Path + @"the numbers on \w+'s field picked in the next-level row as drawn, on a cell of each colour left .+: expected \(\d+, \d+\) 1, .+, read back \(\d+, \d+\) 2, .+$"),
        // Seeded: the pattern the next-level row offers first follows the shared random source, which earlier rows move.
        ("a field that draws no picture", _ => Before(nameof(ShowcaseStep), _ => OnColouringScreen(f => f.StitchMaterial!.SetFloat(StichConstants.ImageAlpha, 0))) with { Seed = 0 },
            Path + @"the colouring screen of \w+ picked in the next-level row: the field shows no picture \((\d+) of \1 cells of darker colours left are the bare ground\)$"),
        // The next-level row offers its patterns in a random order: the dropped save is the one the run leaves.
        ("a pattern left in progress whose save never reaches the package", _ =>
            {
                PlaySession? played = null;
                return new PlayOptions
                {
                    RecordVideo = true,
                    BeforeStep = (_, session) => played = session,
                    DataFaults = f => f.DropWrites(p => played?.LeftInProgress is { } left && p.EndsWith("/content/" + left.Id + "/progressmeta", StringComparison.Ordinal)),
                };
            },
            Path + @"cells stitched of \w+ as it reopened: expected [1-9]\d*, read back \d+$"),
        ("a reopened pattern that starts on the first colour not yet begun", _ => Before(nameof(ReopenInProgressStep), session => ResumesOnAnUnbegunColour(session)),
            Path + @"the colour selected as \w+ reopened \(the first one begun and not finished, else the first not finished\): expected colour (\d+), read back colour (?!\1$)\d+$"),
        ("a reopened pattern's palette bar scrolled off", _ => Before(nameof(ReopenInProgressStep), session => BarScrolledOnAtReopen(session)),
            Path + @"the selected colour's swatch on the palette bar of \w+ reopened from the lobby \(starts at the bar's middle, \d+ px from its start, unless the bar is scrolled as far as it goes that way\): expected a start \d+ px in, read back starts \d+ px from the bar's start of \d+ px$"),
        // A finished pattern's popup, opened again, keeps its colour-again button hidden.
        ("a reopened finished pattern's popup without its colour-again button", _ => Before(nameof(ReopenFinishedStep), _ => EveryFrame(() =>
            {
                foreach (var popup in SceneManager.FindAll<PopupFillProgress>())
                    if (popup is { Completed: true, JustCompleted: false, _colorAgainBtn: { } again })
                        again.SceneObject.SetActive(false);
            })),
            Path + @"the buttons the popup of sample_heart reopened from the lobby's completed page draws, read by their labels \(completed, opened again, sharing on\): expected close ""X"", colour again ""Colour again"", delete ""Delete"", share ""Share"", read back close ""X"", delete ""Delete"", share ""Share""$"),
        // From the reopen on, every colouring screen holds that its pattern's start was told already.
        ("a colouring screen that does not tell a reopened pattern started", _ => Before(nameof(ReopenInProgressStep), _ => EveryFrame(() =>
                {
                    var told = typeof(ColoringScreen).GetField("_analyticStartTracked", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    foreach (var screen in SceneManager.FindAll<ColoringScreen>(includeInactive: true))
                        told.SetValue(screen, true);
                })),
            Path + @"content_started at the collector for the show of (\w+) stitched on \(numbered after \d+ in session [0-9a-f-]+, not taken by an earlier show\): expected pr_item_id=\1, read back none$"),
        ("a rewards panel that shows the trophy road ending a day early", _ => Before(nameof(StepRewardsStep), _ => TermValues("RewardsRoadTitle",
                v => [.. v[..^1], DateTime.ParseExact((string)v[^1]!, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture).AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)])),
            Path + @"the end of the trophy road the rewards panel shows on (\d{4}-\d\d)-\d\d: expected \1-(\d\d), read back \1-(?!\2)\d\d$"),
        // The claim label translated as the give-up one, as the player met the other reward popups.
        ("reward popups whose collect button says it gives the rewards up", _ => Before(nameof(DailyChestStep), _ => Everywhere<ILocalisationManager>((m, a, call) =>
                {
                    if (m.Name == nameof(ILocalisationManager.GetTranslation) && Equals(a[0], "Quorvex/TapToClaim"))
                        a[0] = "Quorvex/TapToLose";
                    return call();
                })),
            Path + @"the collect button of the opened daily chest \(a chest's popup, its rewards granted\): expected ""Tap to claim"", read back ""Give it up""$"),
        // The ad button put on every reward popup that has no ad multiplier to give, as the player met the rest.
        ("reward popups that draw the ad button without a multiplier", _ => Before(nameof(DailyChestStep), _ => EveryFrame(() =>
            {
                var multiplier = typeof(Corvane.Rewards.OpenRewardPopup).GetField("adsMultiplier", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                foreach (var popup in SceneManager.FindAll<Corvane.Rewards.OpenRewardPopup>())
                    if ((int)multiplier.GetValue(popup)! <= 0 && popup.adsBtn is { } button)
                        button.SceneObject.SetActive(true);
            })),
            Path + @"the ad button of the opened daily chest \(ad multiplier 0 of a chest's popup, its rewards granted, (a|no) rewarded ad ready\): expected not drawn, read back drawn, "".*""$"),
        ("gift popups whose ad button's label leaves out its multiplier", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
            {
                foreach (var popup in SceneManager.FindAll<Corvane.Rewards.OpenRewardPopup>())
                    if (popup.adsBtnText is { } label)
                        label.text = ShownAmounts.English("Quorvex/ClaimX2").Replace(" x2", "", StringComparison.Ordinal);
            })),
            Path + @"the ad button of the reward popup of gift 1 \(ad multiplier 2 of its stage in ContentProgressRewardService\.json, its rewards granted, a rewarded ad ready\): "
                + @"expected drawn, ""Claim x2 with an ad"", read back drawn, ""Claim with an ad""$"),
        ("a daily chest whose next one is kept for the afternoon", _ => Before(nameof(DailyChestStep), _ => NextChestLate()),
            Path + @"the next daily chest after opening one at [\d: -]+: expected (\d{4}-\d\d-\d\d) 06:00, read back \1 16:00$"),
        // The lobby banners' list answered from a cache that keeps every row it ever listed.
        ("a lobby banner list that keeps the banners of promotions that stopped showing", _ =>
            {
                var kept = new List<PromoConfig>();
                return Once(nameof(TutorialStep), _ => Answers<IPromoManager>(nameof(IPromoManager.GetAllPromoMainBanners), (_, listed) =>
                {
                    kept.AddRange(((List<PromoConfig>)listed!).Where(r => !kept.Contains(r)));
                    return kept.OrderByDescending(r => r.Priority).ToList();
                }));
            },
            Path + @"banners on the slides of the lobby's carousel of promotions that may not show now \(their rules in PromoManagerLocal\.json\): expected none, read back \w+ \(.+\)$"),
        ("a catalog that lists the In progress page oldest first", _ => Once(nameof(LobbyPagesStep), _ => Answers<IContentCatalogService>(nameof(IContentCatalogService.GetCategoryContent),
                (a, answer) => Equals(a[0], "InProgress") && answer is ContentInfo[] list ? list.Reverse().ToArray() : answer)),
            Path + @"the order of the lobby's In progress page \(the latest played first\): expected (.+), read back (?!\1$).+$"),
        ("an In progress page that leaves out the pattern played longest ago", _ => Once(nameof(LobbyPagesStep), _ => Answers<IContentCatalogService>(nameof(IContentCatalogService.GetCategoryContent),
                (a, answer) => Equals(a[0], "InProgress") && answer is ContentInfo[] { Length: > 0 } list ? list[..^1] : answer)),
            Path + @"the patterns on the lobby's Progress/InProgress page \(the catalog's entries stored on the device without their completed marker, the latest manifest written first\): expected (.+), read back (?!\1$).*$"),
        ("currency icons drawn from each other's artwork", _ => Once(nameof(PromotionsStep), _ => CurrencyArtworksSwapped()),
            Path + @"the \w+ icon of a (good of [\w.]+ in .+|reward cell) as drawn \(its view asks for the (small|big) icon, (\d+) px square in the currency icons' artwork\): expected \3x\3 px, read back (?!\3x\3 )\d+x\d+ px$"),
        ("lobbies that open on the page their rule did not pick", _ => Once(nameof(TutorialStep), _ => LobbiesOpenOnTheOtherPage()),
            Path + @"the page a lobby opened on \((no catalog pattern in progress on the device: the scene's first page|[\w, ]+ in progress on the device)\): expected (Catalog|Progress), read back (?!\2$)\w+$"),
        ("lobby tiles laid out one item spacing too small, a wider margin on the right", _ =>
            {
                var visits = 0;
                return Before(nameof(LobbyPagesStep), _ =>
                {
                    if (++visits == 2)
                        EveryFrame(TilesAGapTooSmall());
                });
            },
            Path + @"a row of tiles on the lobby page [\w/]+, 1080 px wide \(2 columns, spacing 30 px and padding 30 px filling the width\): expected 495x495 px at x 30, 495x495 px at x 555, read back 480x480 px at x 30, 480x480 px at x 540$"),
        ("lobby tiles that keep their loading visual over the preview", _ => Once(nameof(LobbyPagesStep), _ => EveryFrame(() =>
                {
                    foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
                        if (tile._contentPreview is { Texture: not null } preview && preview.SceneObject.ActiveSelf)
                            tile._loadingVisual?.SetActive(true);
                })),
            Path + @"the loading visual of \w+'s tile on the lobby page [\w/]+ with its preview drawn: expected hidden, read back shown$"),
        // A preview's fade that stops short of opaque: once faded in, each picture stays a little see-through.
        ("lobby tile pictures left a little see-through after their fade", _ => Once(nameof(LobbyPagesStep), _ => EveryFrame(() =>
                {
                    foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
                        if (tile._contentPreview is { Texture: not null, Color.A: >= 0.95f } preview)
                            preview.Color = new Color(1, 1, 1, 0.95f);
                })),
            Path + @"tile pictures on the lobby page [\w/]+ drawn, once faded in, otherwise than the preview in its own colours: expected none, read back \w+ \(\d+ of \d+ pixels\).*$"),
        // A preview's fade whose tint rises with its opacity: partway, each picture is drawn darkened.
        ("lobby tile pictures that fade in from black", _ => Once(nameof(LobbyPagesStep), _ => EveryFrame(() =>
                {
                    foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
                        if (tile._contentPreview is { Texture: not null, Color.A: < 1f } preview)
                            preview.Color = new Color(preview.Color.A, preview.Color.A, preview.Color.A, preview.Color.A);
                })),
            Path + @"tile pictures on the lobby page [\w/]+ drawn, partway through their fade-in, darker than both what lies under them and the preview drawn whole: expected none, read back \w+ \(\d+ of \d+ pixels\).*$"),
        // A preview that arrives and ends the loading look, its picture never switched on.
        ("lobby tiles whose arrived preview stays hidden", _ => Once(nameof(LobbyPagesStep), _ => EveryFrame(() =>
                {
                    foreach (var tile in SceneManager.FindAll<ContentCatalogItemView>())
                        if (tile._contentPreview is { Texture: not null } preview && tile._loadingVisual?.ActiveSelf != true)
                            preview.SceneObject.SetActive(false);
                })),
            Path + @"tiles in view on the lobby page [\w/]+ not drawing their pattern's preview\.jpg \(.+\) over at least half their picture: expected none, read back \w+ \(\d+ of \d+ pixels as its preview\).*$"),
        ("lobby tabs whose highlight stays where it was first drawn", _ => Once(nameof(LobbyPagesStep), _ => TabsStuck()),
            Path + @"the highlighted tab of the lobby's [\w/]+ tabs with (\w+) in view: expected \1, read back (?!\1$).*$"),
        ("lobby tabs whose captions wear each other's colours", _ => Once(nameof(LobbyPagesStep), _ => TabCaptionsInEachOthersColours()),
            Path + @"the captions of the lobby's [\w/]+ tabs as drawn with \w+ in view \(the skin \w+'s focus colour #[0-9A-F]{6} on the open page's, its idle colour #[0-9A-F]{6} on the others, in SkinsManager\.json\): expected (.+), read back (?!\1$).+$"),
        ("a sticker list whose loading marks stay over its loaded stickers", _ => Before(nameof(ShowcaseStep), _ => EveryFrame(() =>
                {
                    foreach (var cell in SceneManager.FindAll<StickerViewItem>())
                        if (cell.Loaded)
                            cell._loadingIcon?.SceneObject.SetActive(true);
                })),
            Path + @"what the sticker list draws over its loaded stickers \(.+\): expected nothing, read back (?!nothing$).+$"),
        ("a sticker whose handle does not turn it", _ => Before(nameof(ShowcaseStep), _ => EveryFrame(() =>
                {
                    foreach (var sticker in SceneManager.FindAll<StickerDragObject>())
                        if (sticker._content is { } content)
                            content.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                })),
            Path + @"the turn of \w+ in content/\w+/progressmeta after its handle was dragged round: expected 270° within 15°, read back 0°$"),
        ("a sticker dragged out of the list that lands beneath the ones placed", _ => Before(nameof(ShowcaseStep), _ =>
                {
                    var seen = new HashSet<StickerDragObject>();
                    EveryFrame(() =>
                    {
                        foreach (var sticker in SceneManager.FindAll<StickerDragObject>())
                            if (sticker.SceneObject.ActiveSelf && seen.Add(sticker))
                                sticker.SceneObject.SiblingIndex = 0;
                    });
                }),
            Path + @"the sticker drawn on top where (\w+) and (\w+), dropped after it, overlap: expected \2, read back \1$"),
        ("a skins store that forgets a bought palette", _ => Before(nameof(SkinsShopStep), _ => UnlockForgotten()),
            Path + "palettes unlocked in save.json after buying Pastel: expected with Pastel, read back without Pastel$"),
        ("a vibration service that leaves the device buzzing when switched off", _ => Before(nameof(SettingsStep), _ => Answers<IVibrationService>(nameof(IVibrationService.Toggle),
                (_, answer) =>
                {
                    Haptics.Library.HapticsEnabled = true;
                    return answer;
                })),
            Path + "the device's haptics after the vibration switch turned off: expected off, read back on$"),
        ("a vibration switch stored the other way round for the next start", _ => Before(nameof(SettingsStep), _ => Answers<IVibrationService>(nameof(IVibrationService.Toggle),
                (a, answer) =>
                {
                    Preferences.SetInt("TapticOn", (bool)a[0]! ? 0 : 1);
                    return answer;
                })),
            Path + @"the vibration switch the next start reads \(prefs\.json's TapticOn\) after the switch turned off: expected off, read back on$"),
        ("a vibration switch whose off the preferences drop, the next start finding it on", _ => Before(nameof(SettingsStep), _ => Answers<IVibrationService>(nameof(IVibrationService.Toggle),
                (a, answer) =>
                {
                    if (!(bool)a[0]!)
                        Preferences.DeleteKey(VibrationHapticService.TapticOnKey);
                    return answer;
                })),
            Path + @"the vibration switch the next start reads \(prefs\.json's TapticOn\) after the switch turned off: expected off, read back on$"),
        // Off is what the member without its flag reads as, so the tap back on is the one lost.
        ("a sound switch saved where no start reads it", _ => Before(nameof(SettingsStep), _ => SoundSwitchSavedElsewhere()),
            Path + @"the sound switch the next start reads \(save\.json's sound_manager\) after the switch turned on: expected on, read back off$"),
        ("a save storage that rewrites save.json in place", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("SaveService: Load", () =>
                {
                    var template = new SceneObject("LocalSavedStorage", Templates.Holder);
                    template.AddComponent<InPlaceSavedStorage>();
                    Corvane.Engine.Resources.Register(Corvane.Player.Scenes.SaveStorageTemplates.Local, template);
                }))),
            Path + @"save\.json after its write \d+ of the run \(a temporary file renamed onto it, so a kill mid-write leaves the previous document whole\): expected another file in its place, read back the same file, written in place$"),
        ("an ad SDK that leaves the game's audio paused after a rewarded ad", _ => Before(nameof(OpenPatternStep), _ => AudioPausedAfterRewarded()),
            Path + @"the game's audio 0\.5 s after the rewarded ad at \w+ hid: expected resumed, read back paused$"),
        ("a leave-the-pattern popup that shows the part still to stitch", _ => Before(nameof(ShowcaseStep), _ => TermValues(Corvane.Player.Stitch.ColoringTemplates.PercentLabelKey,
                v => [100 - (int)v[0]!])),
            Path + @"the share done that the leave-the-pattern popup shows over \w+ \(\d+ of \d+ cells stitched\): expected (\d+) %, read back (?!\1 )\d+ %$"),
        ("a link banner whose downloaded picture never reaches it", _ => Before(nameof(PromotionsStep), _ => BannerPictureDropped()),
            Path + @"the picture on the carousel's \w+ banner \(banners/[\w.]+ on the content server\): expected \d+x\d+, read back none$"),
        ("booster counts that hear only the other currencies", _ => Before(nameof(PlayPatternStep), _ => BadgesDeaf()),
            Path + @"the count on the [\w ]+ button after its use: expected (\d+), read back (?!\1$)\d+$"),
        ("a field that never joins a stroke's points", _ => Before(nameof(PlayPatternStep), _ => StrokesUnjoined()),
            Path + @"cells of colour \d+ left unstitched by a stroke along row \d+ from cell \d+ to \d+ \(a sample every 3 cells\): expected none, read back .+$"),
        ("a data lake whose latest session reads as the first", LastSessionReadsFirst,
            Path + @"timeSinceLastSession of \w+ #\d+ at the collector \(the run began \d+ s before\): expected 0 to \d+ ms, read back \d+ ms$"),
        // The session the return from the background began, a day after the install, counted from the first session.
        ("a data lake whose later session counts from the first", _ => Before(nameof(ForgetMeStep), _ =>
                Preferences.SetString(CDL.PF_KEY_LAST_SESSION, Preferences.GetString(CDL.PF_KEY_FIRST_SESSION))),
            Path + @"the session times of data-lake event #\d+ \w+ at the collector \(stamped [\d-]+ [\d:.]+; the install's first start [\d-]+ [\d:.]+, its session's start [\d-]+ [\d:.]+\): "
                + @"expected timeSinceFirstSession \d+ ms, timeSinceLastSession \d+ ms, read back timeSinceFirstSession (\d+(\.\d+)?) ms, timeSinceLastSession \1 ms$"),
        // Each session the return from the background begins keeps its start an hour early; its events agree with it.
        ("a data lake that keeps a later session's start an hour early", _ => Before(nameof(ReminderRotation), _ => CDL.Instance!.OnNewSession += () =>
                Preferences.SetString(CDL.PF_KEY_LAST_SESSION, Time.UtcNow.AddHours(-1).ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))),
            Path + @"the start of data-lake session [0-9a-f-]{36} kept in CDLSDK_LAST_SESSION as the run met it: expected between [\d-]+ [\d:.]+ and [\d-]+ [\d:.]+ \(the run's clock of the frames around its start\), read back [\d-]+ [\d:.]+$"),
        ("gifts that open at other places than configured", _ => Before(nameof(OpenPatternStep), _ => GiftsMoved()),
            Path + @"the progress at which gift 1 opened \(its place 25 % of 3 configured stages\): expected from 25 %, on the touch that reached it, read back 2\d %, below its place$"),
        ("gift markers drawn a stage wider than the gifts open", _ => Before(nameof(OpenPatternStep), _ => GiftMarkersSpreadToTheEnd()),
            // The percent label the game placed halfway to the first marker, before the markers moved, may be met first.
            Path + @"(where the progress bar's gift markers are drawn along it as the pattern opened \(3 configured stages\): expected 25 %, 50 %, 75 %, read back 33 %, 67 %, 100 %"
                + @"|where the percent label of \w+'s progress bar is drawn \(halfway from the bar's start at x -?\d+ to the next gift still to open, at x -?\d+\): expected x -?\d+, read back x -?\d+)$"),
        ("gift markers that all wear the first stage's chest", _ => Before(nameof(OpenPatternStep), _ => GiftMarkersAlike()),
            Path + @"the chests the progress bar's gift markers look like as the pattern opened \(.+\): expected chest_wood, chest_silver, chest_gold, read back chest_wood, chest_wood, chest_wood$"),
        ("an hourly bonus whose period is shorter than its row's", _ => Before(nameof(HourlyBonusStep), _ =>
                ServiceLocator.Get<Corvane.Bonus.HourlyBonusManager>()!.GetBonusConfig("180m")!.BonusEveryMinutes = 60),
            Path + @"the hourly bonus 180m's timer a second after the take \(every 180 minutes\): expected 02:59:5\d, read back 00:59:59$"),
        ("a bubble cycle whose first bubble waits only the delay between bubbles", _ => Once(nameof(WhenStitching), _ => BubbleCycleRestarted(c =>
                typeof(RewardAdButtonController).GetField("_bubbleShowDelay", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(c, c._delayBetweenBubbleCalls))),
            Path + @"the first reward bubble at BoosterHintMulty after (the colouring screen opened|the cycle resumed) \(the scene's start delay\), on the game clock: expected 60 s, read back 1\d s$"),
        ("a bubble cycle whose later bubbles wait longer than the delay between bubbles", _ => Before(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<RewardAdButtonController>().Single()._delayBetweenBubbleCalls = 25),
            Path + @"a reward bubble after .+ \(the scene's delay between bubbles\), on the game clock: expected 10 s, read back none by \d+ s, the ad ready$"),
        // Each frame ends with the flight's icons drawn at twice the size their flight gave them.
        ("a reward flight whose icons are drawn twice as big", _ => Once(nameof(WhenStitching), session => session.Host.AfterFrame += () =>
                SceneManager.FindAll<CurrencyFly>().ToList().ForEach(f => f._currencyFlyContainer?.Children.ToList().ForEach(c => c.Transform.LocalScale *= 2))),
            Path + @"the scale of the icons the reward bubble flew as they landed on the HUD \(\d+ landed\): expected at 1, read back \d[\d.]*(, \d[\d.]*)*$"),
        ("a reward flight that launches only half its icons", _ => Once(nameof(WhenStitching), RewardFlightSpoilsEverySecondIcon(copy => copy.SetActive(false))),
            Path + @"icons drawn in flight by the reward bubble's flight of \+2 Hint \(one for each of the grant, at least 1, at most 32\): expected 2, read back 1$"),
        ("a reward flight that flies every second icon empty", _ => Once(nameof(WhenStitching), RewardFlightSpoilsEverySecondIcon(copy =>
                {
                    foreach (var icon in copy.Children)
                        icon.SetActive(false);
                })),
            Path + @"icons drawn in flight by the reward bubble's flight of \+2 Hint \(one for each of the grant, at least 1, at most 32\): expected 2, read back 1$"),
        ("a reward bubble whose ad grants twice", _ => Before(nameof(OpenPatternStep), _ => AdGrantsTwice("BoosterHintMulty")),
            Path + @"Hint after the reward bubble's ad \((\d+) and its 2\): expected \d+, read back \d+$"),
        ("a rate-us that forgets it was rated", _ => Before(nameof(PromotionsStep), _ => Preferences.DeleteKey(Corvane.RateUs.RateUsPromo.LAST_VERSION)),
            Path + @"the rate-us popup after it was rated .+ \(version [\d.]+\): expected not offered again, read back offered again .+ or later$"),
        ("a once-a-day sale that forgets it showed today", _ => Before(nameof(PromotionsStep), _ => Preferences.DeleteKey(Corvane.Promo.OneShowPerDayPromoBehavior.SAVE_PREFIX + "sale_starter")),
            Path + @"the once-a-day promotion sale_starter's popups on \d{4}-\d\d-\d\d: expected one, read back again .+ or later, after the one .+$"),
        ("a bomb whose disc is narrower than its radius", _ => Before(nameof(FinishedPatternStep), _ =>
                SceneManager.FindAll<BombBooster>(includeInactive: true).ToList().ForEach(b => b._bombRadius = 3)),
            Path + @"cells of the bomb's disc of radius 6 around the tapped cell \(\d+, \d+\) left unstitched: expected none, read back \(\d+, \d+\).*$"),
        ("a fill that stitches the tapped cell only", _ => Before(nameof(FinishedPatternStep), _ => FillChanged((meta, tapped, cells) =>
                {
                    cells.Clear(meta.Width);
                    cells.Add(tapped.X, tapped.Y);
                })),
            Path + @"cells of the fill's connected area of the tapped cell \(\d+, \d+\)'s colour left unstitched: expected none, read back \(\d+, \d+\).*$"),
        ("a fill that runs on along the tapped cell's row", _ => Before(nameof(FinishedPatternStep), _ => FillChanged((meta, tapped, cells) =>
                {
                    for (var x = 0; x < meta.Width; x++)
                        cells.Add(x, tapped.Y);
                })),
            // The row's cells of the area's colour elsewhere may be stitched already: those are only drawn anew.
            Path + @"cells outside the fill's area from the tapped cell \(\d+, \d+\) (stitched by it|drawn anew in the field's picture): expected none, read back \(\d+, \d+\).*$"),
        ("a booster that spends two charges", _ => Before(nameof(FinishedPatternStep), _ => CurrenciesEverywhere((m, a, call) =>
                m.Name == nameof(ICurrencyManager.RemoveCurrency) && Equals(a[2], REASON.UseBooster) ? (bool)call()! && (bool)call()! : call())),
            Path + @"\w+ after one use of the [\w ]+ \(\d+( and \d+ granted meanwhile)?, less one\): expected (\d+), read back (?!\2$)\d+$"),
        ("a currency service that answers a spend of a whole balance as taken, and takes nothing", _ => Before(nameof(OpenPatternStep), _ => CurrenciesEverywhere((m, a, call) =>
                m.Name == nameof(ICurrencyManager.RemoveCurrency) && a[0] is CURRENCY kind && a[1] is int value && value == ServiceLocator.Get<ICurrencyManager>()!.GetCurrency(kind) ? true : call())),
            Path + @"\w+ after one use of the [\w ]+ \((\d+)( and \d+ granted meanwhile)?, less one\): expected (\d+), read back (?!\3$)\d+$"),
        ("a catalog whose tiles draw no ad lock", _ => Before(nameof(LobbyPagesStep), _ => Everywhere<IContentCatalogService>((m, _, call) =>
                m.Name == nameof(IContentCatalogService.IsContentBlockedAd) ? false : call())),
            Path + @"the lock marks of cup's tile on the lobby page Catalog/All: expected ad-locked, read back nothing$"),
        ("a next-level row whose free patterns draw an ad lock", _ => Before(nameof(ShowcaseStep), _ => Everywhere<IContentCatalogService>((m, _, call) =>
                m.Name == nameof(IContentCatalogService.IsContentBlockedAd) ? true : call())),
            Path + @"the lock marks of \w+'s tile in the next-level row: expected nothing, read back ad-locked$"),
        ("an ad-locked tile that opens without its ad", _ => Before(nameof(LobbyPagesStep), _ => Everywhere<IAdsManager>((m, a, call) =>
                {
                    if (m.Name != nameof(IAdsManager.ShowRewarded) || !Equals(a[0], PLACE.UnblockContent))
                        return call();
                    ((Action?)a[2])?.Invoke();
                    return null;
                })) with { PatternId = "cup" },
            Path + @"rewarded ads shown at UnblockContent by the tap on cup's ad-locked tile with an ad ready: expected 1, read back 0$"),
        ("a progress tracker that never reports the finished pattern's 100 %", _ => Once(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<ContentProgressTracker>(includeInactive: true).ToList().ForEach(t => t._trackedPercents.Remove(100))),
            Path + @"cv_pattern_progress_\* events of finishing \w+ from \d+ of its \d+ cells stitched at the collector \(numbered after \d+ in session [\w-]+, before the next cv_screen_opened\): expected (cv_pattern_progress_\d+ )*cv_pattern_progress_100, read back (cv_pattern_progress_\d+ )*cv_pattern_progress_90$"),
        ("a palette bar that draws its selected swatch at the others' size", _ => Once(nameof(OpenPatternStep), _ => EveryFrame(SelectedSwatchesUnenlarged)),
            Path + @"the swatches the palette bar of \w+ as it opened draws enlarged, taller than its middle disc of \d+ px \(the selected colour's only\): expected colour \d+ \d+ px, read back none$"),
        // The bar no longer tells its swatches of a new selection: a tapped swatch's colour is stitched, the
        // enlarged look stays on the swatch selected before.
        ("a palette bar whose highlight stays put on a swatch tap", _ => Once(nameof(PlayPatternStep), _ =>
                typeof(PalletNumbersView).GetField(nameof(PalletNumbersView.UpdateSelectedColorEvent), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .SetValue(SceneManager.FindAll<PalletNumbersView>().Single(), null)),
            Path + @"the swatches the palette bar of \w+ after the tap on colour (\d+)'s swatch draws enlarged, taller than its middle disc of \d+ px \(the selected colour's only\): expected colour \1 \d+ px, read back (?!colour \1 \d+ px$).+$"),
        // Only a colour with two or more still to stitch after it shows the pass: the flower's few-cell colour.
        ("a palette bar that passes over a colour when the selected one is finished", _ => Once(nameof(SmallColourStep), _ => PaletteSkipsOne()),
            Path + @"the colour selected after colour \d+ of \w+ was finished \(the unfinished colour at its place in palette order, the one before it when it was the last, none when all are done\): expected (\d+), read back (?!\1$)\d+$"),
        ("purchase-locked tiles whose price tag shows the unlock product's id", _ => Once(nameof(LobbyPagesStep), _ => EveryFrame(PriceTagsShowProductId)),
            Path + @"the price tag of \w+'s purchase-locked tile on the lobby page [\w/]+ \(corvane\.unlock\.pattern\): expected \$0\.99, read back corvane\.unlock\.pattern$"),
        ("a come-back reminder due an hour after the app leaves", _ => Before(nameof(PlayPatternStep), _ =>
                SceneManager.FindAll<ReturnLocalNotificationController>(includeInactive: true).ToList().ForEach(c => c.DelayInSeconds = 3600)),
            Path + @"the delay of notification #\d+ handed over at [\d: -]+ \(the come-back reminder's\): expected 1\.00:00:00, read back 01:00:00$"),
        ("a progress step taken with its write put off", _ => Before(nameof(StepRewardsStep), _ => ProgressWritesPutOff()),
            Path + @"save\.json on the disk in the frame after the take of progress step 1 \(its mark and its grant written at once\): expected ProgressRewards\.LastTakeStep 1, Hint \d+, read back ProgressRewards\.LastTakeStep 0, Hint \d+$"),
        ("a come-back reminder on a channel never set up", _ => Before(nameof(ReportStep), _ => RemindersOnChannel("come_back")),
            Path + @"the channel of notification #0 due [\d: -]+ \(the device's default one, or one the game set up on it: none set up\): expected default, read back come_back$"),
        ("a come-back reminder whose title is its untranslated key", _ => Before(nameof(PlayPatternStep), _ => Answers<ILocalisationManager>(nameof(ILocalisationManager.GetTranslation),
                (a, real) => Equals(a[0], "NotificationComeBackTitle1") ? a[0] : real)),
            Path + @"the title, text and icon of notification #0 \(come_back in LocalNotificationService\.json\): expected one of ""A few stitches left"" / .+, read back ""NotificationComeBackTitle1"" / ""Come back and finish the picture you started\."" with icon icon_notification$"),
        ("a music switch that only stores its state", _ => Before(nameof(SettingsStep), _ => Everywhere<IMusicService>((m, a, call) =>
                {
                    if (m.Name != nameof(IMusicService.SetMusicToogle))
                        return call();
                    Preferences.SetInt(MusicService.PREF_KEY, (bool)a[0]! ? 0 : 1);
                    return null;
                })),
            Path + @"music heard after the music switch turned off: expected none, read back a track of the playlists$"),
        ("a shared picture that never reaches the disk", _ => new PlayOptions
            {
                RecordVideo = true,
                DataFaults = f => f.DropWrites(p => p.EndsWith("/screenshot.jpg", StringComparison.Ordinal)),
            },
            Path + @"the shared picture screenshot.jpg handed to the share sheet, on the disk: expected a file, read back none$"),
        ("a shared picture kept as a coarse JPEG", owned => SharedPictureEncodedAt(owned, 10),
            Path + @"pixels of the shared picture screenshot.jpg in the inner halves of sample_heart's cells clear of the stickers more than \d+ levels off their cell's colour \(of \d+\): expected none, read back \d+, [\d.]+ %, the worst \d+ levels off$"),
        // Flat cells keep their colour at half quality; the file's tables tell.
        ("a shared picture kept as a JPEG of half quality", owned => SharedPictureEncodedAt(owned, 50),
            Path + "the quality the shared picture screenshot.jpg was encoded at, read from its tables: expected quality 100, read back quality 50$"),
        // Blocky to the eye, yet the inner halves of its flat cells stay within their colour's bound.
        ("a shared picture kept as a JPEG of quality 25", owned => SharedPictureEncodedAt(owned, 25),
            Path + "the quality the shared picture screenshot.jpg was encoded at, read from its tables: expected quality 100, read back quality 25$"),
        ("a replay whose sticker pop-in leaves the first sticker out", _ => Before(nameof(ShowcaseStep), PopInOrderChanged(keys => keys.RemoveAt(0))),
            Path + "placed stickers drawn again once the replay's sticker pop-in after the video share was over: expected star, heart, read back heart$"),
        ("a showcase whose stickers pop in last first", _ => Before(nameof(ShowcaseStep), PopInLastFirst),
            Path + @"the order the replay's sticker pop-in after the video share drew the placed stickers in \(the order they were placed\): expected star, heart, read back heart, star$"),
        ("a sticker frame that stays small as its sticker grows", _ => Before(nameof(ShowcaseStep), StickerFrameKeepsItsSize),
            Path + @"how far from the middle of \w+'s selection frame its handle is drawn after the finger pulled it out to ([\d.]+ times) its start \(within 0\.1\): expected \1, read back (?!\1$)[\d.]+ times$"),
        ("a replay whose sticker pop-in after the video share steps at the loop pause", _ => Before(nameof(ShowcaseStep), PopInAtLoopPause),
            Path + @"the replay's pop-in step between placed sticker 1 and 2 \(the popup's sticker delay\): expected 0\.3 s, read back 1\.0 s$"),
        ("a replay that runs its passes in a quarter of the popup's replay length", _ => Before(nameof(ShowcaseStep), ReplayInAQuarter),
            Path + @"the replay's pass over the \d+ stitched cells in the shared video, in frames from its first cells to its last \(.*\): expected (\d+) within \d+, read back (?!\1$)\d+$"),
        ("a video progress ring that empties while the video is made", _ => Before(nameof(ShowcaseStep), VideoProgressBackwards),
            Path + @"the drawn share of the video's progress ring, frame by frame while the video was made: expected never falling back, read back fell from \d+ % to \d+ %, \d+ % at its last frame$"),
        ("a video progress ring that stays on the popup after the share", _ => Before(nameof(ShowcaseStep), VideoRingComesBack),
            Path + "the video's progress ring on the just-completed popup once the video share had ended: expected not drawn, read back drawn$"),
        ("a shared picture without its stickers", _ => Before(nameof(ShowcaseStep), PictureWithoutStickers),
            Path + @"saved stickers that hide none of the cells they lie over on the shared picture: expected none, read back star, heart$"),
        ("a shared picture with its stickers three cells to the right", _ => Before(nameof(ShowcaseStep), s => PictureWithStickersMoved(s, new System.Numerics.Vector3(150, 0, 0))),
            Path + @"cells of sample_heart on the shared picture clear of its 2 saved stickers not in their own colour: expected none, read back \(\d+, \d+\).*$"),
        ("a returning player asked for consent again", o => TwoWeeksAfterInstall(o, s =>
                s.Host.LogSinks.Add(new AtLogLine("GDPRService Load", () => Preferences.DeleteKey(GDPRService.VERSION_TOS)))),
            Path + @"the consent popup at start-up, with terms version 1 in prefs.json and version 1 configured: expected not shown, read back shown$"),
        ("saves that stop reaching the disk after the play", _ => Before(nameof(ShopStep), s => s.Host.DataFaults.DropWrites(p => p.EndsWith("/save.json", StringComparison.Ordinal))),
            // The skins shop's purchase reads save.json before the next balance check does; the store's answer to the
            // currency pack before either.
            Path + @"(the balances saved in save.json: expected (\w+ \d+, )+\w+ \d+, read back (\w+ \d+, )+\w+ \d+|palettes unlocked in save.json after buying \w+: expected with \w+, read back without \w+|save\.json on the disk in the frame after the take of the hourly bonus \w+ \(its grant and its time written at once\): expected .+, read back .+"
                + @"|where save\.json's IAPManager record keeps transaction T\d+ of corvane\.pack\.bombs as the store heard Complete \(Consumable in IapManagerOffline\.json: kept among the newest granted only\): expected GrantedTransactions only, read back (in neither list|no record))$"),
        ("purchases whose transactions are kept for good the other way round", _ => Once(nameof(ShopStep), _ => TransactionsKeptForGood(durable => true)),
            Path + @"where save\.json's IAPManager record keeps transaction T\d+ of corvane\.pack\.bombs as the store heard Complete \(Consumable in IapManagerOffline\.json: kept among the newest granted only\): expected GrantedTransactions only, read back GrantedTransactions and DurableTransactions$"),
        ("a VIP month whose transaction is not kept for good", _ => Once(nameof(ShopStep), _ => TransactionsKeptForGood(durable => durable)),
            Path + @"where save\.json's IAPManager record keeps transaction T\d+ of corvane\.vip\.month as the store heard Complete \(Subscription in IapManagerOffline\.json: kept for good, a restore may bring it back\): expected GrantedTransactions and DurableTransactions, read back GrantedTransactions only$"),
        ("a currency pack granted twice", _ => Before(nameof(ShopStep), _ => Grants(REASON.Iap, 2, ServiceLocator.Get<IIapManager>()!)),
            Path + @"Bomb after buying corvane\.pack\.bombs \((\d+) and its 10\): expected \d+, read back \d+$"),
        ("a tap on a pack that buys it twice", _ => Before(nameof(ShopStep), _ => Everywhere<IIapManager>((m, _, call) =>
                {
                    if (m.Name != nameof(IIapManager.BuyProduct))
                        return call();
                    call();
                    return call();
                })),
            Path + @"charges in the store's ledger for one tap on corvane\.pack\.bombs: expected 1, read back 2$"),
        ("an erasure the collect endpoint refused", _ => Before(nameof(ForgetMeStep), s =>
                {
                    var collector = s.Collector!;
                    collector.Arrived = kind =>
                    {
                        if (kind == "erasure")
                            collector.AnswerNext(500);
                    };
                }),
            Path + @"erasure requests the collect endpoint accepted \(answers: 500(, 500)*\): expected 1, read back 0$"),
        ("a write to the data folder after the player was forgotten", _ => Before(nameof(ForgetMeStep), _ => new SceneObject("QuitWriter").AddComponent<WritesOnQuit>()),
            Path + @"the game wrote to the data folder after the player was forgotten: .*late\.json.*$"),
        ("a come-back reminder handed to the phone as a forgotten player's game quits", _ => Before(nameof(ForgetMeStep), _ => new SceneObject("QuitReminder").AddComponent<RemindsOnQuit>()),
            Path + @"reminders pending on the device after forget-me: expected none, read back Come back$"),
        ("an attribution SDK that never takes its stop", _ => Before(nameof(ForgetMeStep), _ =>
                Attribution.Client = FaultyService<IAttributionSdk>.Wrap(Attribution.Client, (m, _, call) => m.Name == nameof(IAttributionSdk.Stop) ? null : call())),
            Path + @"the attribution SDK after forget-me: expected stopped, read back still tracking$"),
        ("a forget-me popup whose busy indicator is clear", _ => Before(nameof(ForgetMeStep), _ => EveryFrame(() =>
                {
                    foreach (var popup in SceneManager.FindAll<GDPRForgetMePopup>())
                        foreach (var look in popup.loaderImageGO?.GetComponentsInChildren<Corvane.Engine.UI.Graphic>(includeInactive: true) ?? [])
                            look.Color = look.Color with { A = 0 };
                })),
            Path + @"the forget-me popup's busy indicator at the (\d+) frames from the confirming click to the quit \(\d+ with the erasure request under way\): expected drawn at each, read back not drawn at \1 \(\d+ with the request under way\)$"),
        // The ad network is the app's own: the next launch, where forget-me comes, runs the same one.
        ("an ad network that keeps the consent through its withdrawal", _ => Before(nameof(ConsentStep), _ => AdMediation.Client = new ConsentKeepingAds(keepsWithdrawn: true)),
            Path + @"the consent the ad network holds after forget-me: expected withdrawn, read back consented$"),
        ("an ad network that loses the consent it was told as it started", _ => Once(nameof(ConsentStep), _ => AdMediation.Client = new ConsentKeepingAds(keepsWithdrawn: false)),
            Path + @"the consent the ad network holds once it started, the terms accepted: expected consented, read back never told$"),
        ("a link banner that opens another address than its row's", _ => Before(nameof(FirstScreenStep), _ =>
                {
                    var manager = ServiceLocator.Get<IPromoManager>()!;
                    var config = (PromoManagerLocalConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(manager)!;
                    var row = config.PromoConfigs!.Single(r => r.PromoID == "news_link");
                    row.CustomSettings = "https://corvane.example/old-news" + row.CustomSettings![row.CustomSettings.IndexOf(',', StringComparison.Ordinal)..];
                }),
            Path + @"the link the carousel's news_link banner opens \(its CustomSettings in PromoManagerLocal\.json\): expected https://corvane\.example/news, read back https://corvane\.example/old-news$"),
        ("a promotion queue in reverse priority", _ => Before(nameof(FirstScreenStep), _ => ReversePromotionPriorities()),
            Path + @"the promotion popups of a new player's first lobby after the tutorial, by priority: expected sale_starter rate_us, read back (?!sale_starter rate_us$).*$"),
        ("shop buttons that drop the cents of their prices", _ => Before(nameof(ShopStep), _ => Everywhere<IIapManager>((m, _, call) =>
                m.Name == nameof(IIapManager.GetProductPrice) && call() is string price && price.Contains('.', StringComparison.Ordinal) ? price[..price.IndexOf('.', StringComparison.Ordinal)] : call())),
            Path + @"the price on the shop's button for corvane\.pack\.bombs \(the store charges 1\.99 USD\): expected \$1\.99, read back \$1$"),
        ("a completion event without its booster count", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "content_completed") && a[2] is Dictionary<string, object> values)
                        values.Remove("pr_booster_use");
                    return call();
                })),
            Path + @"events of finishing sample_heart at the collector .*: expected .* pr_booster_use=\d+, read back .* pr_booster_use=none$"),
        ("a cloud saved game that stops taking the save after the play", _ => Before(nameof(ShowcaseStep), s => s.Host.DataFaults.DropWrites(p => p.EndsWith("/.cloudsaves/saveDataKey.data", StringComparison.Ordinal))),
            Path + @"the cloud saved game \.cloudsaves/saveDataKey\.data once the save settled: expected the document save\.json holds, read back another document$"),
        ("a cloud storage that forgets the document waiting behind its commit", _ => Before(nameof(ShopStep), _ =>
                {
                    var storage = ((SaveService)ServiceLocator.Get<ISaveService>()!).Storages.OfType<GooglePlaySaveStorage>().Single();
                    var queued = typeof(GooglePlaySaveStorage).GetField("_queueSavedJson", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    EveryFrame(() => queued.SetValue(storage, null));
                }),
            Path + @"the cloud saved game \.cloudsaves/saveDataKey\.data with no commit or reopen under way for 3 frames: expected the document save\.json holds, read back another document$"),
        // A pattern's completed marker reaches the disk only once its completion popup has closed.
        ("a completed marker that waits for the completion popup's close", _ => Once(nameof(TutorialStep), s =>
            {
                var closed = false;
                s.Host.LogSinks.Add(new AtLogLine("Popup: closed : PopupContentComplete", () => closed = true));
                s.Host.DataFaults.DropWrites(p => !closed && p.Contains("/content/", StringComparison.Ordinal) && p.EndsWith("/" + ContentAppConstants.FileCompleted, StringComparison.Ordinal));
            }),
            Path + @"content/tutorial_flower/completed on the disk as the tutorial's completion popup showed \(before it closed\): expected present, read back missing$"),
        ("saves that stop reaching the disk during the play", _ => Before(nameof(PlayPatternStep), s => s.Host.DataFaults.DropWrites(p => p.EndsWith("/save.json", StringComparison.Ordinal))),
            // The first gift's chest is weighed on the disk before the pattern's pause is.
            Path + @"(the balances saved in save.json as the app went to the background: expected (\w+ \d+, )+\w+ \d+, read back (\w+ \d+, )+\w+ \d+"
                + @"|save\.json's StagesGiven of sample_heart \(ContentProgressRewards\) once the chest of gift 1 was collected \(1 of its chests handed out\): expected 1, read back none)$"),
        ("a once-a-day sale whose block lapses as soon as it showed", _ => Once(nameof(LobbyPagesStep), s => Preferences.SetString(
                Corvane.Promo.OneShowPerDayPromoBehavior.SAVE_PREFIX + "sale_starter", s.Host.Clock.Now.Date.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            Path + @"the once-a-day promotion sale_starter's popups on \d{4}-\d\d-\d\d: expected one, read back again .+ or later, after the one .+$"),
        ("a sound service whose effects sound with its switch off", _ => Before(nameof(SettingsStep), _ => SoundsWhenOff()),
            Path + @"sound effects heard with the sound switch off: expected none, read back \w+.*$"),
        ("a VIP bonus whose record has lost its last grant by the lobby", _ => Before(nameof(VipStep), _ =>
                SceneManager.FindAll<Corvane.Vip.VipHourlyBonus>(includeInactive: true).Single().SaveVO.LastGetDate = StoredDate.Write(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local))),
            Path + @"the next periodic VIP bonus \(its record's last grant and 6 hours of VipHourlyBonus\.json\) after the start at [\d: -]+: expected later, read back 2000-01-01 06:00$"),
        ("a VIP bonus that grants at a first start", _ => VipRecordLongAgo(),
            Path + @"Hint at a first start's boot \(the periodic VIP bonus only starts its clock\): expected (\d+), read back (?!\1$)\d+$"),
        ("a new player who starts without the configured needle", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("DropTablesService: Load", () =>
                ServiceLocator.Get<ICurrencyManager>()!.RemoveCurrency(CURRENCY.Needle, 1, REASON.UseBooster, "", PLACE.Project)))),
            Path + @"Needle at a first start's boot \(its DefaultValue in CurrencyService\.json\): expected 1, read back 0$"),
        // The store's thank-you popup with its text swapped for the failure's as it shows.
        ("a purchase popup that says nothing was charged", _ => Before(nameof(VipStep), _ => EveryFrame(() =>
            {
                foreach (var popup in SceneManager.FindAll<Corvane.UI.MessagePopup>())
                    if (popup.DescriptionText is { } text && text.text == ShownAmounts.English("purchasedDesc"))
                        text.text = ShownAmounts.English("purchaseFailedDesc");
            })),
            Path + @"the texts the purchase popup draws after buying [\w.]+ \(purchasedTitle and purchasedDesc of English\.json\): expected Thank you! / Your purchase is ready\., read back Thank you! / Nothing was charged\.$"),
        // The loaded configuration's prefixes dropped: the cells draw bare numbers where the bundled file puts a "+".
        ("reward cells that draw a currency's amount without its prefix", _ => Before(nameof(DailyChestStep), _ =>
                ((CurrencyServiceConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .GetValue(SceneManager.FindAll<CurrencyService>(includeInactive: true).Single())!).CurrencyTypes.ForEach(c => c.BonusPrefix = "")),
            Path + @"the amount a reward cell of \w+ draws \(its BonusPrefix ""\+"" of CurrencyService\.json, then the number\): expected \+(\d+), read back \1$"),
        ("a push SDK that registers for a token as it starts, before the terms are accepted", _ => AtFirstPushAsk(() => CloudMessaging.Client.TokenRegistrationOnInitEnabled = true),
            Path + @"the push SDK's token registration while the consent popup asks, the terms not accepted yet: expected off, read back on$"),
        ("a push SDK that never registers once the terms are accepted", _ => AtFirstPushAsk(() => CloudMessaging.Client = new DeafPush()),
            Path + @"the push SDK's token registration late in the run, the terms accepted at its start: expected on, read back off$"),
        ("an ad network given the device's id as the player's", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("AdsPlatformMediation: initialised", () =>
                ((AdMediationStandIn)AdMediation.Client).SetUserId(DeviceInfo.UniqueIdentifier)))),
            Path + @"the user id the ad network was given as it started \(the data lake's CDLSDK_USER_ID in prefs\.json\): expected [0-9a-f-]{36}, read back [0-9a-f]{32}$"),
        // The events' stamps run an hour ahead of the clock the time since the first session is counted on.
        ("data-lake events whose time since the first session disagrees with their stamps", _ => Before(nameof(HourlyBonusBackStep), s =>
                CDL.SetTimestampFunc(() => s.Host.Clock.UtcNow.AddHours(1))),
            Path + @"timeSinceFirstSession of \w+ #\d+ at the collector \(stamped [\d-]+ [\d:.]+, the first session [\d-]+ [\d:.]+ in prefs\.json\): expected (\d+) ms, read back (?!\1 ms)\d+(\.\d+)? ms$"),
        // The session milestone's amount told one less than its number, as the count before the start would be.
        ("data-lake events whose install date is the first session's time of day", _ => Before(nameof(HourlyBonusBackStep), InstallDateReadsTimeOfDay),
            Path + @"pr_install_date of \w+ #\d+ at the collector \(stamped [\d-]+ [\d:.]+, the first session (\d{4}-\d\d-\d\d) [\d:.]+ in prefs\.json\): expected \1, read back \d\d:\d\d:\d\d\.\d{3}$"),
        ("a release build whose data-lake uploads go to the development environment", _ => Before(nameof(CollectStep), _ => KeyedForDevelopment()),
            Path + @"the environment key of the collect requests \(a release build, ProjectConfig's ProjectCode (\w+)\): expected \1_prod, read back \1_dev$"),
        // Its uploads went to the live environment: only the erasure misses the player's data.
        ("a release build whose erasure request goes to the development environment", _ => Before(nameof(ForgetMeStep), _ => KeyedForDevelopment()),
            Path + @"the environment key of the collect requests \(a release build, ProjectConfig's ProjectCode (\w+)\): expected \1_prod, read back \1_dev$"),
        // Wrapped as the start scene has bound the services, before its trackers' first frame.
        ("a session-start event whose amount is the count stored before the start", _ => Once(nameof(ConsentStep), _ => SceneManager.SceneLoaded += (scene, _) =>
            {
                if (scene.BuildIndex != 0)
                    return;
                Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && a[0] is string name && name.StartsWith("cv_session_start_", StringComparison.Ordinal))
                        a[1] = (int)a[1]! - 1;
                    return call();
                });
            }),
            Path + @"cv_session_start_\* event sent to the cloud analytics SDK at a start \(sessionsCount 0 stored before, the trackers' session points [\d ]+\): expected cv_session_start_1 amount 1, read back cv_session_start_1 amount 0$"),
        ("a new player who starts without the bundled wooden chest", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine("Loader object ItemsService load completed", () =>
                ServiceLocator.Get<IItemsService>()!.GetItem("chest_wood", "Chest")!.Count = 0))),
            Path + @"the items a new player holds at a first start's boot \(StartItems of ItemsService\.json\): expected Chest/chest_wood=1 .+, read back Chest/chest_wood=0 .+$"),
        ("rockets that stitch a narrower disc than the scene gives them", _ => Before(nameof(FinishedPatternStep), _ =>
                SceneManager.FindAll<StitchControllerGame>(includeInactive: true).Single()._rocketExplosionRange = 1) with { Seed = 0 },
            Path + @"cells of the disc of radius 2 around a rocket's target \(\d+, \d+\) left unstitched as it landed: expected none, read back \(\d+, \d+\).*$"),
        // Seeded: where the play's rockets aim follows the shared random source, which earlier rows of the process moved.
        ("rockets that stitch in the colour of the cell they aimed at", _ => Before(nameof(FinishedPatternStep), _ => RocketsInTheirTargetsColour()) with { Seed = 0 },
            Path + @"stitched cells of sample_heart in the field's picture not in their own palette colour after the strokes of the play, before the boosters: expected none, read back \(\d+, \d+\) #[0-9A-F]{6} for #[0-9A-F]{6}.*$"),
        ("rockets that fly down the field from the stroke's end", _ => Before(nameof(PlayPatternStep), _ => RocketsTurnedDownTheField()),
            Path + @"where a rocket landed, against the fans of the strokes in flight, the last lifted over cell \(\d+, \d+\) \(each rocket's angle lerp\(0, 180, \(k \+ 1\) / \(n \+ 1\)\) degrees, opening upward; first aimed 4 cells away, then searched on within 45 degrees of it\): expected a cell in (x -?\d+ … -?\d+, y -?\d+ … -?\d+|its first aim \(-?\d+, -?\d+\), free in the field's picture after the lift \(unstitched, or nothing stitched around it\)).*, read back \(-?\d+, -?\d+\)$"),
        // Lifted past the picture's top edge, on screen: a taken first aim's search skipped every free spot on the field, a free one was left.
        ("rockets that land past the picture's top edge", _ => Before(nameof(PlayPatternStep), _ => RocketsRetargeted((field, aimed) =>
                new Vector2Int(aimed.X, Math.Max(aimed.Y, field.CurrentPattern!.MetaData.Height + 2)))),
            Path + @"where a rocket landed, against the fans of the strokes in flight, .+: expected a cell in .+( or the \d+ cells of x -?\d+ … -?\d+, y -?\d+ … -?\d+ its search may end on, its first aim taken \(the first free spot a walk through taken cells on screen reaches, or the first aim\)|, free in the field's picture after the lift \(unstitched, or nothing stitched around it\)).*, read back \(-?\d+, \d+\)$"),
        ("rockets that land beside a free first aim", _ => Before(nameof(PlayPatternStep), _ => RocketsBesideTheirFreeAim()),
            Path + @"where a rocket landed, against the fans of the strokes in flight, .+: expected a cell in .*its first aim \(-?\d+, -?\d+\), free in the field's picture after the lift \(unstitched, or nothing stitched around it\).*, read back \(-?\d+, -?\d+\)$"),
        ("a firework that asks twice the cells of its scene for each rocket", _ => Before(nameof(TutorialStep), _ => EveryFrame(() =>
                {
                    foreach (var field in SceneManager.FindAll<StitchControllerGame>(includeInactive: true))
                        field._pixelsToMaxEffect = 2 * Corvane.Player.Stitch.FieldCombos.PixelsToMaxEffect;
                })),
            Path + @"rockets that set off as a stroke of \d+ cells ended \(cells it drew, a stitch effect each; the colouring screen's firework: 3 from 12 cells on, in proportion below, truncated\): expected [1-3], read back [0-2]$"),
        ("the second finished-pattern milestone sent as the first", _ => Before(nameof(PlayPatternStep), _ => Everywhere<IAnalyticsManager>((m, a, call) =>
                {
                    if (m.Name == nameof(IAnalyticsManager.CustomEvent) && Equals(a[0], "cv_level_completed_2"))
                        a[0] = "cv_level_completed_1";
                    return call();
                })),
            Path + @"finished-pattern milestone events the collector took more than once: expected none, read back cv_level_completed_1 x2$"),
        ("an hourly bonus a new player finds cooling down", _ => Before(nameof(HourlyBonusStep), _ =>
                ServiceLocator.Get<Corvane.Bonus.HourlyBonusManager>()!.SaveOf("180m")!.LastTakeBonusTime = StoredDate.Write(Time.Now)),
            Path + @"the hourly bonus 180m was due \(a new player's bonus is ready at once\) but a tap gave nothing$"),
        ("an hourly bonus button that shows another amount than it gives", _ => Before(nameof(HourlyBonusStep), _ => BonusButtonShows(180)),
            Path + @"the hourly bonus 180m's button while it was ready \(its row in HourlyBonusManager\.json\): expected 1 Hint, read back 180 Hint$"),
        ("a shop card that lists another product's goods than its button sells", _ => Before(nameof(ShopStep), _ => GoodsOf(Corvane.Player.Economy.StoreCatalogue.CurrencyPack, Corvane.Player.Economy.StoreCatalogue.HintPack)),
            Path + @"the goods the shop's card draws for corvane\.pack\.bombs \(its row in IapManagerOffline\.json\): expected Bomb \+10, read back Hint \+10$"),
        // Once the first opening is built, its loaded configuration lists the first category twice: met as it is shown again.
        ("a shop that lists its first category again when shown anew", _ => Before(nameof(ShopStep), s => s.Host.LogSinks.Add(new AtLogLine("Play: shop opened", () =>
                {
                    var config = (Corvane.Shops.ShopServiceConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                        .GetValue(ServiceLocator.Get<Corvane.Shops.ShopService>())!;
                    config.ShopCategories = [config.ShopCategories[0], .. config.ShopCategories];
                }))),
            Path + @"the shop's category rows on its opening again \(hidden and shown\) \(the categories of ShopService\.json\): expected 3, read back 4$"),
        ("a palette for sale that shows a price other than it charges", _ => Before(nameof(SkinsShopStep), _ => TermValues("SkinPrice", v => [(int)v[0]! * 2, v[1]])),
            Path + @"the price the palette Pastel draws for sale \(its row in SkinsShopService\.json\): expected Buy for 25 Hint, read back Buy for 50 Hint$"),
        ("a trophy road that promises a step more than its row gives", _ => Before(nameof(StepRewardsStep), _ =>
                ServiceLocator.Get<TrophyRoadRewardsManager>()!.getStepRewards(10)!.Rewards[0].count = 5),
            Path + @"the trophy road lines the rewards panel draws \(their steps' rewards in its configuration\): expected .* / step 10: Bomb 1 - … \| VIP .*, read back .* / step 10: Bomb 5 - not reached \| VIP .*$"),
        // A marker below every step, as an unreadable record would leave it: the first step reads reached, never ready.
        // The month's first lookup starts the road over, so it is made before.
        ("a trophy road whose first step never opens", _ => Before(nameof(StepRewardsStep), _ => MarkerBelowEveryStep(vip: false)),
            Path + @"the trophy road steps drawn with a collect button at \d+ \w+ \(the lowest step of the month's road in TrophyRoadRewardsManager\.json reached and not shown collected\): expected step \d+, read back none$"),
        ("a VIP road whose first step never opens", _ => Before(nameof(VipStep), _ => MarkerBelowEveryStep(vip: true)),
            Path + @"the trophy road VIP steps drawn with a collect button at \d+ \w+ \(the lowest step of the month's road in TrophyRoadRewardsManager\.json reached and not shown collected\): expected step \d+, read back none$"),
        ("a daily chest whose cells draw other counts than it gives", _ => Before(nameof(DailyChestStep), _ => Everywhere<ICurrencyManager>((m, _, call) =>
                m.Name == nameof(ICurrencyManager.GetCurrencyBonusPrefix) ? "1" + call() : call())),
            Path + @"(what the opened daily chest shows \(chest_silver, drop table chest_silver in DropTablesService\.json\): expected .+, read back .*\b[A-Z]\w+ 1\d\b.*|the amount a reward cell of \w+ draws \(its BonusPrefix ""\+"" of CurrencyService\.json, then the number\): expected \+\d+, read back 1\+\d+)$"),
        ("a sale popup that lists another product's goods than its button sells", _ => Before(nameof(TutorialStep), _ => GoodsOf(Corvane.Player.Economy.StoreCatalogue.CurrencyPack, Corvane.Player.Economy.StoreCatalogue.HintPack)),
            Path + @"the goods the promotion sale_starter draws for corvane\.pack\.bombs \(its row in IapManagerOffline\.json\): expected Bomb \+10, read back Hint \+10$"),
        ("a sale popup that hides its last product's buy button", _ => Once(nameof(TutorialStep), _ => SaleHidesLastButton()),
            Path + @"the buy buttons the promotion sale_starter's popup draws \(its IapProducts in PromoManagerLocal\.json\): expected corvane\.pack\.hints corvane\.pack\.bombs, read back corvane\.pack\.hints$"),
        ("a shop exchange that asks less than its rate", _ => Before(nameof(ShopStep), _ =>
                ServiceLocator.Get<CurrencyExchangerService>()!.GetExchangeRate("HintsForBomb")!.FromCurrency!.Value = 3),
            Path + @"the exchange the shop draws for HintsForBomb \(its rate in CurrencyExchangerService\.json\): expected 5 → 1, read back 3 → 1$"),
        ("a reward popup whose cells draw other counts than the chest gave", _ => Before(nameof(RewardsStep), _ => Everywhere<ICurrencyManager>((m, _, call) =>
                m.Name == nameof(ICurrencyManager.GetCurrencyBonusPrefix) ? "1" + call() : call())),
            Path + @"(the rewards the reward popup draws for what chest_\w+ gave: expected .+, read back .*\b[A-Z]\w+ 1\d\b.*|the amount a reward cell of \w+ draws \(its BonusPrefix ""\+"" of CurrencyService\.json, then the number\): expected \+\d+, read back 1\+\d+)$"),
        ("a colouring screen's HUD counter whose drawn count stays behind its balance", _ => Before(nameof(OpenPatternStep), _ => CounterDrawsElsewhere(CURRENCY.Hint)),
            Path + @"the HUD's Hint counter after the reward bubble's flight: expected (\d+), read back (?!\1$)\d+$"),
        ("a buy button that writes its price where nobody sees it", _ => Before(nameof(ShopStep), _ => EveryFrame(() =>
                {
                    foreach (var buy in SceneManager.FindAll<IAPProductButton>())
                        if (buy.ProductId == Corvane.Player.Economy.StoreCatalogue.CurrencyPack && buy._priceText is { SceneObject.ActiveInHierarchy: true } label)
                        {
                            label.text = "";
                            var unseen = new SceneObject("UnseenPrice", null, active: false);
                            unseen.AddComponent<Corvane.Engine.UI.Text>();
                            buy._priceText = unseen.AddComponent<Corvane.UI.UniversalText>();
                            buy.UpdateButton();
                        }
                })),
            Path + @"the price on the shop's button for corvane\.pack\.bombs \(the store charges 1\.99 USD\): expected \$1\.99, read back nothing$"),
        ("a daily chest popup that opens another chest than the lobby's", _ => Before(nameof(DailyChestStep), _ => Everywhere<IItemsService>((m, a, call) =>
                {
                    if (m.Name == nameof(IItemsService.GetItem) && Equals(a[0], "chest_silver"))
                        a[0] = "chest_gold";
                    return call();
                })),
            Path + @"what the opened daily chest shows \(chest_silver, drop table chest_silver in DropTablesService\.json\): expected one of: .+, read back .+$"),
        ("a daily chest that takes one of the player's kept chests", _ => Before(nameof(DailyChestStep), _ =>
                {
                    // The player keeps a chest of the day's kind, and a use that grants nothing takes a kept one.
                    ServiceLocator.Get<IItemsService>()!.GetItem(Corvane.Player.Economy.StepRewardsTemplates.DailyChest, ItemsService.ChestGroup)!.Count += 1;
                    Everywhere<IItemsService>((m, a, call) =>
                    {
                        if (m.Name == nameof(IItemsService.UseItem) && Equals(a[1], false) && a[0] is ItemModel chest)
                            chest.Count -= 1;
                        return call();
                    });
                }),
            Path + @"the inventory after the daily chest \(a chest of its own, its items shown and not granted\): expected (.*\bChest/chest_silver=(\d+)\b.*), read back (?!\1$).*\bChest/chest_silver=(?!\2\b)\d+\b.*$"),
        ("an hourly bonus whose take waits for a deferred write", _ => Before(nameof(HourlyBonusStep), _ =>
                ServiceLocator.Bind(FaultyService<ISaveService>.Wrap(ServiceLocator.Get<ISaveService>()!, (m, a, call) =>
                {
                    if (m.Name == nameof(ISaveService.Save) && a is [true])
                        a[0] = false;
                    return call();
                }))),
            Path + @"save\.json on the disk in the frame after the take of the hourly bonus 180m \(its grant and its time written at once\): expected Hint (\d+), taken between [\d: .-]+ and [\d: .-]+, read back Hint (?!\1\b)\d+, taken at [\d: .-]+$"),
        ("a HUD counter whose drawn count stays behind its balance", _ => Before(nameof(RewardsStep), _ => CounterDrawsElsewhere(CURRENCY.Hint)),
            Path + @"the HUD counter of Hint shows (\d+), not the balance (?!\1$)\d+$"),
        ("a sticker whose handle does not scale it", _ => Before(nameof(ShowcaseStep), _ => EveryFrame(() =>
                {
                    foreach (var sticker in SceneManager.FindAll<StickerDragObject>())
                        if (sticker._content is { } content)
                            content.Transform.LocalScale = System.Numerics.Vector3.One;
                })),
            Path + @"the scale of \w+ in content/\w+/progressmeta after its handle was pulled out: expected 1\.5 within 0\.1, read back 1$"),
        ("lobby tiles that mark every pattern on the device completed", _ =>
            {
                var visits = 0;
                return Before(nameof(LobbyPagesStep), _ =>
                {
                    if (++visits == 2)
                        EveryFrame(MarkedCompletedWhenOnTheDevice);
                });
            },
            Path + @"the completed mark of \w+'s tile on the lobby page [\w/]+ \(content/\w+/completed on the disk\): expected none, read back shown$"),
        ("lobby tiles framed by the other lock kind", _ => Once(nameof(LobbyPagesStep), _ => EveryFrame(FramesSwapped)),
            Path + @"the frame of \w+'s tile on the lobby page [\w/]+ \(Blocked(Ad|Purchase) in ContentCatalogMonolithService\.json\): expected (silver|gold), read back (gold|silver)$"),
        ("booster buttons that wear the ad badge with charges left", _ => Once(nameof(OpenPatternStep), _ => EveryFrame(AdBadgesWhileAdReady)),
            Path + @"the watch-an-ad badges of the booster buttons before the hints were used \(Hint [1-9]\d* with an ad ready\): expected Hint none, read back Hint badge$"),
        ("swatch digits drawn light on every colour", _ => Once(nameof(OpenPatternStep), _ => EveryFrame(DigitsAllLight)),
            Path + @"the digits on the palette bar's swatches of sample_heart as it opened as drawn .+: expected .*2 on #FAA0B2 \(mean 0\.77\) dark.*, read back .*2 on #FAA0B2 \(mean 0\.77\) light.*$"),
        ("swatches redrawn after a colour is finished with the number of the colour before theirs", _ => Before(nameof(PlayPatternStep),
                s => s.Host.LogSinks.Add(new AtLogLine("PalletNumbersView : CompleteColor", DigitIconsOneBack))),
            Path + @"the numbers on the palette bar's swatches of sample_heart as the bar redrew after colour 1 was finished as drawn \(each its colour's place on the palette, from 1\): expected colour 0: 1, colour 2: 3, read back colour 0: 1, colour 2: 2$"),
        ("a progress percent that counts a begun percent as done", _ => Before(nameof(PlayPatternStep), _ => OnColouringScreen(PercentRoundedUp)),
            Path + @"the percent under the progress bar of sample_heart \((\d+) of 156 cells stitched, in whole percents\): expected (\d+)%, read back (?!\2%)\d+%$"),
        ("shop rows that repeat the good above them", _ => Before(nameof(ShopStep), _ => GoodsShiftedUp()),
            Path + @"the goods the shop's card draws for corvane\.vip\.month \(its row in IapManagerOffline\.json\): expected Fill \+2, Hint \+5, read back Hint \+5, Hint \+5$"),
        ("a reminder whose title and text change places", _ => Before(nameof(PlayPatternStep), _ => Everywhere<ILocalisationManager>((m, a, call) =>
                {
                    if (m.Name == nameof(ILocalisationManager.GetTranslation) && a[0] is string key && key.StartsWith("NotificationComeBack", StringComparison.Ordinal))
                        a[0] = key.Contains("Title", StringComparison.Ordinal) ? key.Replace("Title", "Text", StringComparison.Ordinal) : key.Replace("Text", "Title", StringComparison.Ordinal);
                    return call();
                })),
            Path + @"the title, text and icon of notification #0 \(come_back in LocalNotificationService\.json\): expected one of .+, read back ""Come back and finish the picture you started\."" / ""A few stitches left"" with icon icon_notification$"),
        ("a palette that goes back to its first colour when one is finished", _ => Before(nameof(PlayPatternStep), _ => PaletteGoesBack()),
            Path + @"the colour selected after colour \d+ of \w+ was finished \(.+\): expected \d+( or \d+)?, read back \d+$"),
        ("an item whose saved row keeps no count", _ => Before(nameof(ShowcaseStep), _ => EveryFrame(StarRowEmptied)),
            Path + @"the item counts saved in save\.json, each in its own row: expected .*sticker_star [1-9]\d*.*, read back .*sticker_star 0$"),
        // The colouring screen's needle given 7 s a run once the screen is up: its help text was written for 10.
        ("a needle whose run the scene sets to 7 s", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>(includeInactive: true))
                        needle._needleTime = 7f;
                }),
            Path + @"the needle's run on the session's clock, from its countdown's first showing to the frame it stopped taking any colour \(its time 10 s, within two frames\): expected 10\.00 s, read back 7\.\d\d s$"),
        // The run keeps its 10 s; the help panel promises fewer.
        ("a needle help panel that names a shorter run", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>(includeInactive: true))
                        if (needle._needleHelp?.GetComponentInChildren<Corvane.UI.UniversalText>(includeInactive: true) is { } help)
                            help.text = "Stitch any colour for 6 seconds";
                }),
            Path + @"the seconds the needle's help text ""Stitch any colour for 6 seconds"" names for its run: expected 10, read back 6$"),
        ("a needle whose countdown runs a second behind", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        if (needle.IsRunning && needle._needleTimerPrefab?.GetComponentInChildren<Corvane.UI.UniversalText>(includeInactive: true) is { } label)
                            label.text = ((int)MathF.Floor(needle.TimeLeft)).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
                })),
            Path + @"the needle's countdown as it was shown \(10 s, whole seconds left\): expected 10 09 [\d ]+ 01, read back (10 )?09 [\d ]+ 01 00( -01)?$"),
        // The scene's frame of the needle's help panel coloured clear.
        ("a needle help panel whose frame is drawn clear", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        if (needle._needleHelpFrame?.GetComponent<Corvane.Engine.UI.Image>() is { } frame)
                            frame.Color = frame.Color with { A = 0 };
                }),
            Path + @"the needle's help panel as drawn while it waits for its start \(each of the scene's help objects\): expected panel text frame, read back panel text$"),
        // Each stitch effect waiting out its delay has its clock run at twice the game's pace.
        ("stitch effects that wait out half their delay", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var clock = typeof(StitchAnimation).GetField("_currentTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    EveryFrame(() =>
                    {
                        foreach (var effect in SceneManager.FindAll<StitchAnimation>())
                            if (effect.CurrentTime < 0)
                                clock.SetValue(effect, effect.CurrentTime + Time.DeltaTime);
                    });
                }),
            Path + @"the stitch effects of sample_heart from the tapped cell \(\d+, \d+\), each started √\(d × 0\.1\) s after the use, within 2 frames \(\d+ effects\): expected all, read back \(\d+, \d+\) at distance [\d.]+ after [\d.]+ s$"),
        // Each stitch effect grows to six cells as it appears; a pooled one is grown anew at each spawn.
        ("stitch effects drawn six cells wide", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var grown = new HashSet<StitchAnimation>(ReferenceEqualityComparer.Instance);
                    EveryFrame(() =>
                    {
                        foreach (var effect in SceneManager.FindAll<StitchAnimation>())
                            if (effect.SceneObject.ActiveInHierarchy && grown.Add(effect))
                                effect.Transform.LocalScale *= 6;
                        grown.RemoveWhere(e => e.IsDestroyed || !e.SceneObject.ActiveInHierarchy);
                    });
                }),
            Path + @"the stitch effects of sample_heart from the tapped cell \(\d+, \d+\), each one cell large \(\d+ effects\): expected all, read back \(\d+, \d+\) 6 cells wide$"),
        // Once the needle's run has hidden the top panel, each time it is shown again it is played hidden.
        ("a needle run after which the top panel plays hidden again", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    var hidden = false;
                    EveryFrame(() =>
                    {
                        foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                            if (needle._topPanelAnimator is { HasState: true } top)
                            {
                                var state = top.GetCurrentAnimatorStateInfo().Name;
                                if (state == NeedleBooster.HideTopPanel)
                                    hidden = true;
                                else if (hidden && state == NeedleBooster.ShowTopPanel)
                                    top.Play(NeedleBooster.HideTopPanel);
                            }
                    });
                }),
            Path + @"the colouring screen's panels the needle put away, 3\.5 s after the needle's run ended: expected top: ShowTopPanel where it lay before the run; bottom: ShowDownPanel where it lay before the run, read back top: HideTopPanel where it lay before the run; bottom: ShowDownPanel where it lay before the run$"),
        // The banner's animation data without the state the needle plays at the end of its time.
        ("a needle whose banner has no Excellent state", _ => Before(nameof(PlayPatternStep), _ =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        if (needle._needleExcellentAnimator is { } banner)
                        {
                            var plain = new Corvane.Engine.Animation.AnimatorController("NeedleExcellent");
                            plain.AddState("Empty", 1f, loop: true);
                            banner.Controller = plain;
                        }
                }),
            Path + @"the needle's ""Excellent"" banner on the frame its run ended on its timer, \d+ cells left: expected played, read back not played$"),
        // Seeded: with this seed the needle's stroke leaves cells to stitch.
        ("a needle whose run ends with a second of its time left", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var needle in SceneManager.FindAll<NeedleBooster>())
                        if (needle.IsRunning && needle.TimeLeft is > 0 and < 1)
                            typeof(NeedleBooster).GetField("_time", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(needle, -1f);
                })) with { Seed = 6 },
            Path + @"the needle's run on the session's clock, from its countdown's first showing to the frame it stopped taking any colour \(its time 10 s, within two frames\): expected 10\.00 s, read back 9\.0\d s$"),
        // The offers panel lists every row with a lobby banner, and each banner takes its promotion as one that may show.
        ("an offers panel that draws the banners of promotions that may not show", _ => Before(nameof(OffersListStep), _ =>
            {
                var manager = ServiceLocator.Get<IPromoManager>()!;
                var config = (PromoManagerLocalConfig)typeof(ServiceWithConfig).GetField("_serviceConfig", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(manager)!;
                var all = (config.PromoConfigs ?? []).Where(r => !string.IsNullOrEmpty(r.MainPromoBanner)).OrderByDescending(r => r.Priority).ToList();
                ServiceLocator.Bind(FaultyService<IPromoManager>.Wrap(manager, (m, a, call) => m.Name switch
                {
                    nameof(IPromoManager.GetAllPromoMainBanners) => all.ToList(),
                    nameof(IPromoManager.IsPromoCanBeShowed) => true,
                    _ => call(),
                }));
            }),
            Path + @"banners in the offers panel of promotions that may not show now \(their rules in PromoManagerLocal\.json\): expected none, read back \w+ \(.+\)$"),
        ("promotions whose banners are listed in reverse priority", _ => Before(nameof(OffersListStep), _ => ReversePromotionPriorities()),
            Path + @"the promotions of the offers panel's banners, in order \(their priorities in PromoManagerLocal\.json, highest first\): expected daily_pattern offer_wall news_link, read back news_link offer_wall daily_pattern$"),
        // Seeded: the rockets of the stroke land by the shared random source, and one on the row hides the fault.
        ("a needle whose stroke keeps to the selected colour", _ => Before(nameof(PlayPatternStep), _ =>
                // From the first touch that begins once the needle's timer runs, the field takes strokes as plain ones.
                OnColouringScreen(field =>
                {
                    if (field.GetUseBooster() && SceneManager.FindAll<NeedleBooster>().Any(n => n.IsRunning)
                        && Input.Touches.Any(t => t.Phase == TouchPhase.Began))
                        field.BoosterActivation(false);
                })) with { Seed = 0 },
            Path + NeedleBandLine),
        ("a needle stroke that joins its touches with thin lines", _ => Before(nameof(PlayPatternStep), _ => NeedleJoinsThin()) with { Seed = 0 },
            Path + NeedleBandLine),
        ("a needle use the pattern does not count among its boosters used", _ => Before(nameof(PlayPatternStep), _ =>
            {
                // Once the needle's timer runs, the pattern's count of boosters used is taken one back.
                var count = typeof(PatternProgressMetaData).GetField("_boosterUsedCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                var done = false;
                OnColouringScreen(field =>
                {
                    if (done || !field.GetUseBooster() || !SceneManager.FindAll<NeedleBooster>().Any(n => n.IsRunning) || field.CurrentPattern?.ProgressMetaData is not { } progress)
                        return;
                    done = true;
                    count.SetValue(progress, (int)count.GetValue(progress)! - 1);
                });
            }),
            Path + @"boosters used on \w+ as its progress record counts them after the needle's start \((\d+) before it\): expected \d+, read back \1$"),
        // Each rise of the open pattern's count of boosters used ends at one, as a count set instead of added.
        ("a booster use that sets the pattern's count of boosters used to one", _ => Once(nameof(PlayPatternStep), _ =>
            {
                var count = typeof(PatternProgressMetaData).GetField("_boosterUsedCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                (PatternProgressMetaData? Record, int Count) last = (null, 0);
                OnColouringScreen(field =>
                {
                    if (field.CurrentPattern?.ProgressMetaData is not { } progress)
                        return;
                    var now = (int)count.GetValue(progress)!;
                    if (ReferenceEquals(last.Record, progress) && now > last.Count)
                        count.SetValue(progress, now = 1);
                    last = (progress, now);
                });
            }),
            Path + @"boosters used on \w+ as its progress record counts them after [^(]+ \([1-9]\d* before it\): expected \d+, read back 1$"),
        ("a package whose saved record loses its booster count", _ => Before(nameof(ShowcaseStep), _ => EveryFrame(BoostersDroppedFromTheRecord)),
            Path + @"the record saved in content/\w+/progressmeta: expected ([1-9]\d*) boosters used, (\d+) cells stitched, read back 0 boosters used, \2 cells stitched$"),
        ("settings switches drawn in the other state", _ => Before(nameof(SettingsStep), _ => SwitchesDrawnInverted()),
            Path + @"the sound switch's drawn state as the settings popup first opened \(a new player's, which starts on\): expected on, read back off$"),
        // A returning player's switches are as an earlier session left them: only what a tap does is weighed.
        ("settings switches drawn in the other state on a returning player's game", o => TwoWeeksAfterInstall(o, _ => SwitchesDrawnInverted(), nameof(SettingsStep)),
            Path + @"the sound switch's drawn state \(its animator's BtnState\) after a tap, the setting off: expected off, read back on$"),
        ("a shared picture replaced on the disk by a smaller one", _ => Before(nameof(ShowcaseStep), _ => EveryFrame(SharedPictureShrunk)),
            Path + @"the size of the shared picture screenshot\.jpg \(a finished pattern is shared 2048 pixels square\): expected 2048 x 2048, read back 1024 x 1024$"),
        ("a share handler placed with half the picture's side", _ => Before(nameof(ShowcaseStep), session => session.Host.AfterFrame += () =>
                SceneManager.FindAll<ContentShareHandler>(includeInactive: true).ToList().ForEach(h => h._screenshotResolution = 1024)),
            Path + @"the size of the shared picture screenshot\.jpg \(a finished pattern is shared 2048 pixels square\): expected 2048 x 2048, read back 1024 x 1024$"),
        ("a next-level row that offers patterns already on the device", _ => Before(nameof(ShowcaseStep), _ => NextRowKeepsLocalPatterns()),
            Path + @"patterns offered by the next-level row over its draws \(as the popup showed, then \d+ by its refresh button\) that it may not offer \(.+; it may offer [\w, ]+\): expected none, read back \w+(, \w+)*$"),
        // One entry short could be the ten-try pick's bad luck; two short cannot.
        ("a next-level row that offers only the first always-open entry it could", _ => Before(nameof(ShowcaseStep), session =>
                Answers<IContentCatalogService>(nameof(IContentCatalogService.GetCategoryContent), (a, entries) =>
                    a[0] is "All" && entries is ContentInfo[] all ? all.Where(e => e.ClosedForDay != -1 || Directory.Exists(System.IO.Path.Combine(session.Host.DataFolder, "content", e.ID))
                        || e == all.First(f => f.ClosedForDay == -1 && !Directory.Exists(System.IO.Path.Combine(session.Host.DataFolder, "content", f.ID)))).ToArray() : entries)),
            Path + @"patterns the next-level row's \d+ slots \([\w, ]+\) showed (in its one draw|at most over its \d+ draws), with \d+ free, \d+ ad-locked and \d+ purchase-locked it may offer \([\w, ]+; a pick gives up after 10 tries\): expected (\d+|\d+ to \d+), read back \d+$"),
        // The tutorial's row draws from all four always-open patterns, its refresh shown: over its draws the one
        // never taken shows.
        ("a next-level row whose draws never take the last entry of each lock kind", _ => Once(nameof(TutorialStep), session =>
                Answers<IContentCatalogService>(nameof(IContentCatalogService.GetCategoryContent), (_, entries) =>
                    entries is ContentInfo[] all && Environment.StackTrace.Contains(nameof(ChooseNextLevelPanelView), StringComparison.Ordinal) ? LastOfEachLockTakenByFirst(session, all) : entries)),
            Path + @"patterns the next-level row may offer that none of its \d+ draws offered \([\w, ]+\): expected none, read back \w+(, \w+)*$"),
        ("strokes that paint the line of each jump in the selected colour", _ => Before(nameof(PlayPatternStep), _ => StrokesPaintTheirJoins()),
            Path + @"cells a stroke along row \d+ from cell \d+ to \d+ in colour \d+ drew anew or recorded stitched that are not its colour's unstitched cells on that stretch: expected none, read back \(\d+, \d+\) of colour \d+.*$"),
        ("an interstitial that leaves the game's audio paused as it closes", _ => Before(nameof(FinishedPatternStep), session =>
                ((AdsService)ServiceLocator.Get<IAdsManager>()!).InterstitialClosed += () =>
                {
                    // Paused again after the game's own resume, frame after frame for a second.
                    var frames = 60;
                    void Again()
                    {
                        if (--frames <= 0)
                            session.Host.BeforeFrame -= Again;
                        Corvane.Engine.Audio.AudioListener.Pause = true;
                    }
                    session.Host.BeforeFrame += Again;
                }),
            Path + @"the game's audio after the interstitial at \w+ closed: expected resumed, read back still paused 0\.25 s later$"),
        ("an interstitial close that rests only the interval after a rewarded ad", _ => Once(nameof(TutorialStep), _ =>
                {
                    var ads = (AdsService)ServiceLocator.Get<IAdsManager>()!;
                    var timer = typeof(AdsService).GetField("_timerInterstitial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    ads.InterstitialClosed += () => timer.SetValue(ads, (float)ads.Config._interstitialIntervalAfterRewarded);
                }),
            Path + @"the rest before the next interstitial the ads service held 0\.25 s after the interstitial at \w+ closed \(_interstitialInterval 30 s in AdsService\.json\): expected at least 29\.73 s, read back [01](\.\d+)? s$"),
        // The service's interval after a rewarded ad, as it holds it, is the full interstitial one.
        ("a rewarded ad's completion that rests the interstitials the full interval", _ => Once(nameof(WhenStitching), _ =>
                {
                    var config = ((AdsService)ServiceLocator.Get<IAdsManager>()!).Config;
                    config._interstitialIntervalAfterRewarded = config._interstitialInterval;
                }),
            Path + @"the rest before the next interstitial the ads service held as the rewarded ad at BoosterHint completed \(_interstitialIntervalAfterRewarded 2 s in AdsService\.json; [\d.]+ s of rest left the frame before\): expected (from [\d.]+ s to [\d.]+ s|2 s), read back 30 s$"),
        ("an interstitial under which the game's music and sounds play on", _ => Before(nameof(FinishedPatternStep), session => AudioPlaysUnderAds(session, interstitials: true)),
            Path + @"the game's sounds heard while the interstitial at \w+ was on screen: expected none \(its audio paused\), read back \w+.*$"),
        ("a rewarded ad under which the game's music and sounds play on", _ => Once(nameof(WhenStitching), session => AudioPlaysUnderAds(session, interstitials: false)),
            Path + @"the game's sounds heard while the rewarded ad at BoosterHint was on screen: expected none \(its audio paused\), read back \w+.*$"),
        // The ad-locked tile's ad is the one no step of its own listens after.
        ("an ad-locked tile's rewarded ad after which the game's audio stays paused", _ => Before(nameof(OpenPatternStep), _ => AudioPausedAfterRewarded()) with { PatternId = "cup" },
            Path + @"the game's audio 0\.5 s after the rewarded ad at UnblockContent hid: expected resumed, read back paused$"),
        ("a pinch that slides the field away from the fingers", _ => Before(nameof(PlayPatternStep), _ => PinchShiftReversed()),
            Path + @"where the spot of the field under the fingers' middle \(\d+, \d+\) lies as they drew apart, their middle drifting to \(\d+, \d+\) \(zoom [\d.]+ at the end; farthest at step \d of \d, the middle at \(\d+, \d+\), a cell [\d.]+ px wide\): expected under the fingers, within a cell, read back \(-?\d+, -?\d+\), [\d.]+ px away$"),
        ("palette swatches whose progress bars fill with what is left of their colours", _ => Before(nameof(PlayPatternStep), _ => SwatchFillsShowWhatIsLeft()),
            Path + @"the fills of the palette bar's progress bars of sample_heart as drawn \(each the share of its colour's cells stitched, within 3 px of its length, empty only with none stitched\): expected (colour \d+: \d+ %(, )?)+, read back (colour \d+: \d+ %(, )?)+$"),
        ("palette swatches of a reopened pattern drawn with empty progress bars till stitched again", _ => Before(nameof(ReopenInProgressStep), _ => SwatchFillsStartEmpty()),
            Path + @"the fills of the palette bar's progress bars of \w+ reopened from the lobby as drawn \(each the share of its colour's cells stitched, within 3 px of its length, empty only with none stitched\): expected (colour \d+: \d+ %(, )?)+, read back (colour \d+: \d+ %(, )?)+$"),
        ("a pinch whose picture slides against the fingers' middle as it travels", _ => Before(nameof(PlayPatternStep), _ => PinchFollowsMiddleReversed()),
            Path + @"where the spot of the field under the fingers' middle \(\d+, \d+\) lies as they drew apart, their middle drifting to \(\d+, \d+\) \(zoom [\d.]+ at the end; farthest at step \d of \d, the middle at \(\d+, \d+\), a cell [\d.]+ px wide\): expected under the fingers, within a cell, read back \(-?\d+, -?\d+\), [\d.]+ px away$"),
        ("a zoom-out button that zooms out but leaves the picture where it was moved", _ => Before(nameof(FinishedPatternStep), ZoomOutGlideCut),
            Path + @"where sample_heart's picture lies once the camera came to rest after .+ \(a cell [\d.]+ px wide at its opening\): expected shown whole as at its opening: cells drawn from \(\d+, \d+\) to \(\d+, \d+\), read back cells drawn from \(-?\d+, -?\d+\) to \(-?\d+, -?\d+\), [\d.]+ px off$"),
        ("a pattern save made as the app goes to the background that reaches the disk only on its return", _ => Before(nameof(PlayPatternStep), PauseSaveLandsOnReturn),
            Path + @"cells the field showed stitched as the app went to the background \(\d+\) missing from content/sample_heart/progressmeta read while it was away: expected none, read back (\d+, the file holding \d+ stitched: .+|no readable file)$"),
        // Once a stroke has stitched, the camera's controls are left blocked as during a stroke.
        ("a field whose camera stays locked after a stroke", _ => Before(nameof(PlayPatternStep), _ =>
            {
                var start = -1;
                OnColouringScreen(field =>
                {
                    if (field.CurrentPattern?.ProgressMetaData is not { } progress || SceneManager.FindAll<CameraController>().FirstOrDefault() is not { } controller)
                        return;
                    start = start < 0 ? progress.PixelsColoredHistory.Count : start;
                    if (progress.PixelsColoredHistory.Count > start && controller.TouchesCount == 0)
                        controller.BlockControl();
                });
            }),
            Path + @"where the spot of the field under one finger \(\d+, \d+\) lies as it drew on [\d.]+ px to \(\d+, \d+\) after the run's strokes, the boosters and a pinch \(a pan; a cell [\d.]+ px wide, farthest at step \d of \d\): expected under the finger, within a cell or a frame's move, read back \(-?\d+, -?\d+\), [\d.]+ px away$"),
        // While the needle prepares its run, the camera is held at the zoom it had when the needle was pressed.
        ("a needle that starts at the zoom the player was at", _ => Before(nameof(PlayPatternStep), _ =>
            {
                var run = typeof(NeedleBooster).GetField("_run", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                var held = -1f;
                OnColouringScreen(field =>
                {
                    if (SceneManager.FindAll<CameraController>().FirstOrDefault() is not { TargetCamera: { } camera })
                        return;
                    if (SceneManager.FindAll<NeedleBooster>().FirstOrDefault(n => run.GetValue(n) is not null && !n.IsRunning) is null)
                        held = camera.OrthographicSize;
                    else if (held > 0)
                        camera.OrthographicSize = held;
                });
            }),
            Path + @"where sample_heart's picture lies once the camera came to rest after the needle was pressed with the picture drawn closer \(a cell [\d.]+ px wide at its opening\): expected shown whole as at its opening: cells drawn from \(\d+, \d+\) to \(\d+, \d+\), read back cells drawn from \(-?\d+, -?\d+\) to \(-?\d+, -?\d+\), [\d.]+ px off$"),
        // The palette bar's slide turned round: wherever the game moves it below its place, it is put as far above.
        ("a palette bar that slides up over the picture when the last colour is done", _ => Before(nameof(PlayPatternStep), _ =>
            {
                // Not on the field's object: the completion hides the field before the bar slides.
                var place = new Dictionary<PalletNumbersView, float>();
                EveryFrame(() =>
                {
                    foreach (var bar in SceneManager.FindAll<PalletNumbersView>())
                    {
                        var at = bar.Transform.LocalPosition;
                        if (!place.TryGetValue(bar, out var y))
                            place[bar] = y = at.Y;
                        if (at.Y < y)
                            bar.Transform.LocalPosition = at with { Y = 2 * y - at.Y };
                    }
                });
            }),
            Path + @"where the palette bar of sample_heart lies [\d.]+ s after the last swatch left it, every cell stitched \([\d.]+ px high, from y -?\d+ to -?\d+\): expected down by at least its own height, below where it lay, read back up by [\d.]+ px, from y -?\d+ to -?\d+ to y -?\d+ to -?\d+$"),
        // The tutorial's screen service opens its pattern 4.5 s after it is asked, the lobby locked meanwhile.
        ("a first-start tutorial whose pattern opens seconds late", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine(
                "UITouchBlocker: Touch Lock! place: " + Corvane.TutorialContent.TutorialOnFirstStart.TouchLockPlace, () =>
                {
                    var field = typeof(Corvane.TutorialContent.TutorialOnFirstStart).GetField("_screenService", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    foreach (var tutorial in SceneManager.FindAll<Corvane.TutorialContent.TutorialOnFirstStart>(includeInactive: true))
                        if (field.GetValue(tutorial) is Corvane.UI.IScreenService real)
                            field.SetValue(tutorial, FaultyService<Corvane.UI.IScreenService>.Wrap(real, (m, a, call) =>
                            {
                                if (m.Name != nameof(Corvane.UI.IScreenService.ShowScreenAsync) || a[0] is not SCREEN.Coloring)
                                    return call();
                                Later(call).Forget();
                                return null;
                            }));

                    static async Task Later(Func<object?> call)
                    {
                        await Frames.Delay(4.5f);
                        call();
                    }
                }))),
            Path + @"the game time from the lobby's showing on a first start to the colouring screen showing the tutorial's pattern \(the template's pause 0\.50 s, with up to 0\.25 s for its install and the screen's opening\): expected from 0\.50 s to 0\.75 s, read back 5\.\d\d s$"),
        // From the tutorial's colour step on, the field camera's zoom is let go again each frame.
        ("a first-start tutorial that leaves the field's zoom free", _ => Before(nameof(TutorialStep), _ => EveryFrame(() =>
                {
                    if (!SceneManager.FindAll<Corvane.TutorialContent.TutorialOnFirstStartView>().Any(v => v.StepTeg is not "" and not Corvane.TutorialContent.TutorialOnFirstStart.ZoomToPic))
                        return;
                    foreach (var controller in SceneManager.FindAll<CameraController>())
                        controller.BlockZoom(false);
                })),
            Path + @"the camera's zoom after two fingers drew apart on the field at \(\d+, \d+\) during the tutorial's step FillOneCell \(its zoom held there\): expected held, read back zoomed by a factor [\d.]+$"),
        // The tutorial's data gives its field steps the booster button's small window.
        ("a first-start tutorial whose booster step cuts the button's small window", _ => Before(nameof(TutorialStep), _ =>
                {
                    foreach (var tutorial in SceneManager.FindAll<Corvane.TutorialContent.TutorialOnFirstStart>())
                        tutorial._tutorialData.MaskSizeBig = tutorial._tutorialData.MaskSizeSmall;
                }),
            Path + @"step UseBooster: the window of \d+ x \d+ px leaves [1-9]\d* of the \d+ open cells the Bomb stitches from cell \(8, 1\) dimmed .+$"),
        // Once the tutorial has passed its popup step, the popup's share menu is closed again, once.
        ("a tutorial completion popup whose share menu closes as its step passes", _ =>
            {
                var closed = false;
                return Before(nameof(TutorialStep), _ => EveryFrame(() =>
                {
                    if (closed || !SceneManager.FindAll<Corvane.TutorialContent.TutorialOnFirstStart>().Any(t => t.CurretnStepTeg == Corvane.TutorialContent.TutorialOnFirstStart.NextLevel))
                        return;
                    foreach (var popup in SceneManager.FindAll<PopupFillProgress>())
                        popup.ShowShareMenu(false);
                    closed = true;
                }));
            },
            Path + @"the share menu's complete button on the tutorial's completion popup once its step ShowPopup passed: expected drawn, read back not drawn$"),
        // The tutorial's popup puts its ad lock on the first tile instead of the third: set on the first as the game
        // locks the third, the third freed again as the popup's step passes.
        ("a tutorial completion popup that offers its first next pattern behind an ad instead of its third", _ => Once(nameof(TutorialStep), s =>
            {
                s.Host.LogSinks.Add(new AtLogLine("ChooseNextLevelPanelView item 2 change lock type to LockedByAds", () => TutorialNextLevelLock(0, ChooseNextLevelPanelView.LevelLockType.LockedByAds)));
                s.Host.LogSinks.Add(new AtLogLine("Complete tutorial step TutorialOnFirstStart / ShowPopup", () => TutorialNextLevelLock(2, ChooseNextLevelPanelView.LevelLockType.Free)));
            }),
            Path + TutorialNextLocks + "ad, purchase, free$"),
        // The same lock landing on the left-hand tile through the row's own order: the slot the game locks holds the
        // first tile, the slot that held it the third.
        ("a tutorial completion popup whose ad-locked slot holds its first tile", _ => Once(nameof(TutorialStep), s => s.Host.LogSinks.Add(new AtLogLine("ChooseNextLevelPanelView item 2 change lock type to LockedByAds", () =>
            {
                var slots = ((PopupFillProgress)ServiceLocator.Get<Corvane.UI.IPopupsManager>()!.GetCurrentPopup()!).NextLevelPanelView!._levelViews;
                (slots[0], slots[2]) = (slots[0] with { View = slots[2].View }, slots[2] with { View = slots[0].View });
            }))),
            Path + TutorialNextLocks + "ad, purchase, free$"),
        // The hand's loop moved on by one as it shows: put on the second tile the frame it lands on the first.
        ("a tutorial whose next-pattern hand points at the row's second tile first", _ => Once(nameof(TutorialStep), s =>
            {
                var moved = false;
                s.Host.AfterFrame += () =>
                {
                    foreach (var view in moved ? [] : SceneManager.FindAll<Corvane.TutorialContent.TutorialOnFirstStartNextLevelView>())
                    {
                        if (view._arrow is not { } arrow || view._arrowAnimator is not { } animator || view.TargetPositions is not [{ } first, { } second, ..]
                            || !(animator.IsTriggerSet("Idle") || animator.GetCurrentAnimatorStateInfo().IsName("Idle")) || (arrow.Position - first).Length() >= 1f)
                            continue;
                        arrow.Position = second;
                        moved = true;
                    }
                };
            }),
            Path + @"the tile of the next-pattern row on the tutorial's completion popup the tutorial's hand points at first, left to right on the screen: expected tile 1 of 3 \(\w+\), read back tile 2 of 3 \(\w+\)$"),
        ("a zoom-out button that shows at the opening zoom", _ => Once(nameof(OpenPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var button in SceneManager.FindAll<ZoomOutButton>())
                        button.Show();
                })),
            Path + @"the zoom-out button as sample_heart opened \(the picture drawn as at its opening\): expected not drawn, read back drawn$"),
        // The field is at zoom 2 as the last cell is stitched, and the completion's zoom back out is dropped (the
        // camera's zoom held until its popup closes).
        ("a completion that leaves the field at zoom 2", _ => Once(nameof(PlayPatternStep), s => s.Host.LogSinks.Add(new AtLogLine("ColoringScreen : CompletePatternColoringAsync", () =>
            {
                var camera = ((ColoringScreen)ServiceLocator.Get<Corvane.UI.IScreenService>()!.GetCurrentScreen()!)._cameraController!;
                camera.ToZoom(2, false);
                camera.BlockZoom(true);
                s.Host.LogSinks.Add(new AtLogLine("Popup: closed : PopupContentComplete", () => camera.BlockZoom(false)));
            }))),
            Path + @"where sample_heart's finished picture lies once its completion popup showed and the camera came to rest \(a cell [\d.]+ px wide at its opening\): expected shown whole as at its opening: cells drawn from \(-?\d+, -?\d+\) to \(-?\d+, -?\d+\), read back cells drawn from \(-?\d+, -?\d+\) to \(-?\d+, -?\d+\), [\d.]+ px off$"),
        // The tutorial finishes its pattern drawn closer; its completion's zoom back out is dropped.
        ("a tutorial completion that leaves its field drawn closer", _ => Once(nameof(TutorialStep), s => s.Host.LogSinks.Add(new AtLogLine("ColoringScreen : CompletePatternColoringAsync", () =>
            {
                var camera = ((ColoringScreen)ServiceLocator.Get<Corvane.UI.IScreenService>()!.GetCurrentScreen()!)._cameraController!;
                camera.BlockZoom(true);
                s.Host.LogSinks.Add(new AtLogLine("Popup: closed : PopupContentComplete", () => camera.BlockZoom(false)));
            }))),
            Path + @"where tutorial_flower's finished picture lies once its completion popup showed and the camera came to rest \(a cell [\d.]+ px wide at its opening\): expected shown whole as at its opening: cells drawn from \(-?\d+, -?\d+\) to \(-?\d+, -?\d+\), read back cells drawn from \(-?\d+, -?\d+\) to \(-?\d+, -?\d+\), [\d.]+ px off$"),
        // The field's material told to draw its numbers whatever the zoom.
        ("a field that draws its numbers at the widest view too", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var field in SceneManager.FindAll<StitchControllerGame>())
                        field.StitchMaterial?.SetFloat(StichConstants.DigitsAlpha, 1f);
                })),
            Path + @"the numbers on sample_heart's field at the widest view \([\d.]+ of its size at the opening\) as drawn, .+: expected (\(\d+, \d+\) none(, )?)+, read back (?!.*none).+$"),
        ("a fill whose hint tells what the fill colour does", _ => Before(nameof(PlayPatternStep), _ => Everywhere<ILocalisationManager>((m, a, call) =>
                {
                    if (m.Name == nameof(ILocalisationManager.GetTranslation) && a[0] is FillBooster.KEY_USE)
                        a[0] = FillColorBooster.KEY_USE;
                    return call();
                })),
            Path + @"the hint drawn above the field as the fill button was pressed \(UseBoosterFill in English\.json\): expected Tap a cell: its whole area of this colour is stitched, read back Tap a cell: every cell of this colour is stitched$"),
        ("a booster hint whose arrow is hidden", _ => Before(nameof(PlayPatternStep), _ => EveryFrame(() =>
                {
                    foreach (var hint in SceneManager.FindAll<HintView>())
                        hint._pointer?.SetActive(false);
                })),
            Path + @"the hint's arrow as the fill colour button was pressed: expected drawn over the fill colour button, read back not drawn$"),
        // The sale's popup closes in the run's first lobby after the play; the shop opens later that day.
        ("a VIP month banner whose rule waits for another promotion's popup", _ => Before(nameof(ShopStep), _ =>
                SceneManager.FindAll<Corvane.Vip.VipPromoAllLobbyBehavior>(includeInactive: true).ToList().ForEach(b => b._beforePromoID = "news_link")),
            Path + @"the shop's promotion banners on \d{4}-\d\d-\d\d \(the shop banners of PromoManagerLocal\.json and their rules; sale_starter's popup closed today\): expected vip_after_sale, read back nothing$"),
        // No daily pattern opens on the run's install day: the banner takes an entry open every day.
        ("a catalog whose daily banner offers an always-open pattern", _ => Before("NextPatternStep", _ => Answers<IContentCatalogService>(nameof(IContentCatalogService.GetLastDailyOpenedContent),
                (_, answer) => answer ?? ServiceLocator.Get<IContentCatalogService>()!.GetCategoryContent("All")?.FirstOrDefault(c => c.ClosedForDay <= 0))),
            Path + @"the daily-pattern banner's pattern on \d{4}-\d\d-\d\d \(installed .+, day \d+; the daily entries of ContentCatalogMonolithService\.json and their opening days\): expected (.+), read back (?!\1$).+$"),
        ("a daily pattern banner whose tap turns the lobby to its progress page", _ => Before(nameof(OffersListStep), _ => DailyRequestsTurnToProgress()),
            Path + @"the lobby page in view behind the offers panel after a tap on its daily pattern banner \(the lobby's daily page\): expected Daily, read back Progress$"),
        ("a come-back reminder the device keeps as the app returns", _ => Before(nameof(ReminderRotation), _ => LocalNotification.Client = new CancelLosingNotifications(LocalNotification.Client)),
            Path + @"reminders handed to the device since the app went to the background \(away a moment, 1 handed over\) still pending on it in the frame after it came back: expected none, read back #\d+ due [\d: -]+$"),
        ("a notification permission button that asks the system for the app's page under another scheme", _ => Before(nameof(SettingsStep), _ => PermissionButtonOpens("app", Corvane.Links.PermissionView.NewTaskFlag)),
            Path + @"what the notification permission popup's settings button asked the system to open \(the details screen of com\.corvane\.stitch, the app's own page in its settings, in a task of its own\): expected android\.settings\.APPLICATION_DETAILS_SETTINGS package:com\.corvane\.stitch with the new-task flag, read back android\.settings\.APPLICATION_DETAILS_SETTINGS app:com\.corvane\.stitch with the new-task flag$"),
        // One zero short of the new-task flag: the system's page would open inside the game's own task.
        ("a notification permission button that opens the app's page inside the game's task", _ => Before(nameof(SettingsStep), _ => PermissionButtonOpens("package", 0x1000000)),
            Path + @"what the notification permission popup's settings button asked the system to open \(the details screen of com\.corvane\.stitch, the app's own page in its settings, in a task of its own\): expected android\.settings\.APPLICATION_DETAILS_SETTINGS package:com\.corvane\.stitch with the new-task flag, read back android\.settings\.APPLICATION_DETAILS_SETTINGS package:com\.corvane\.stitch without the new-task flag \(flags 0x01000000\)$"),
        // A user id the data lake finds kept as it starts: a new install's player is taken for one it already knew.
        ("a data lake that takes a new install's player for one it already knew", _ => Once(nameof(ConsentStep), s => s.Host.LogSinks.Add(new AtLogLine(
                "AnalyticsService: CorvaneDataLakeAnalyticServicePlatform init", () => Preferences.SetString(CDL.PF_KEY_USER_ID, Guid.NewGuid().ToString())))),
            Path + @"newPlayer events at the collector in this run's data-lake sessions \(a new player's first run; the data-lake settings send it on a first run\): expected 1, read back 0$"),
        // The count of starts lost as the game closes: the next launch counts itself the first again.
        ("a session milestone that never advances", _ => Before(nameof(CloseStep), _ =>
            {
                Preferences.DeleteKey(SessionNumberTracker.PREFS_KEY_SESSIONS_COUNT);
                Preferences.Save();
            }),
            Path + @"the session milestones sent to the cloud analytics SDK at the next launch \(the first session sent cv_session_start_1\): expected cv_session_start_2, read back cv_session_start_1$"),
        ("start items given again on top of the inventory at the next launch", _ => AtNextLaunch(s => s.Host.LogSinks.Add(new AtLogLine("Loader object ItemsService load completed", () =>
                ServiceLocator.Get<IItemsService>()!.GetItem("chest_wood", "Chest")!.Count++))),
            Path + @"the items at the next launch \(as the first session left them\): expected (.*)Chest_chest_wood=(\d+) (.*), read back \1Chest_chest_wood=(?!\2 )\d+ \3$"),
        ("a consent record lost between the launches", _ => AtNextLaunch(_ =>
            {
                Preferences.DeleteKey(GDPRService.VERSION_TOS);
                Preferences.Save();
            }),
            Path + @"the consent popup at the next launch \(accepted in the first session\): expected not asked, read back asked$"),
    ];

    // The table in parts, each a test of its own, so that their whole runs go side by side in processes of their own.
    private const int Parts = 12;

    public static TheoryData<string, string?> Part(int part) => Rows(Table.Count * part / Parts, Table.Count * (part + 1) / Parts);

    private static TheoryData<string, string?> Rows(int from, int to)
    {
        var rows = new TheoryData<string, string?>();
        foreach (var (fault, _, line) in Table.Take(to).Skip(from))
            rows.Add(fault, line);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Part), 0)]
    public void AFaultInPart1OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 1)]
    public void AFaultInPart2OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 2)]
    public void AFaultInPart3OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 3)]
    public void AFaultInPart4OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 4)]
    public void AFaultInPart5OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 5)]
    public void AFaultInPart6OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 6)]
    public void AFaultInPart7OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 7)]
    public void AFaultInPart8OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 8)]
    public void AFaultInPart9OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 9)]
    public void AFaultInPart10OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 10)]
    public void AFaultInPart11OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    [Theory]
    [MemberData(nameof(Part), 11)]
    public void AFaultInPart12OfTheTableEndsTheRunWithTheLineThatNamesIt(string fault, string? line) => EndsTheRun(fault, line);

    private static void EndsTheRun(string fault, string? line)
    {
        var owned = new List<IDisposable>();
        using var servers = new Disposables(owned);
        var options = Table.Single(r => r.Fault == fault).Options(owned);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(options, output, error);

        var first = PlayOutput.FirstLine(error.ToString());
        if (line is null)
        {
            Assert.True(code == 0, fault + ": " + first);
            Assert.Contains("Play report", output.ToString(), StringComparison.Ordinal);
            return;
        }
        Assert.True(code == 1, fault + ": exit " + code);
        Assert.Matches(new Regex(line), first);
        Assert.DoesNotContain("Play report", output.ToString(), StringComparison.Ordinal);
    }

    // Its file holds half the size, though the replay's frames are fed as asked.
    private sealed class TenthRateRecorders(IMp4RecorderFactory real) : IMp4RecorderFactory
    {
        public IMediaRecorder Create(Mp4RecorderSettings settings) => real.Create(settings with { VideoBitRate = settings.VideoBitRate / 10 });
    }

    private sealed class HalfSizeRecorders(IMp4RecorderFactory real) : IMp4RecorderFactory
    {
        public IMediaRecorder Create(Mp4RecorderSettings settings) => new Scaling(real.Create(settings with { Width = settings.Width / 2, Height = settings.Height / 2 }), settings);

        private sealed class Scaling(IMediaRecorder real, Mp4RecorderSettings asked) : IMediaRecorder
        {
            public int FrameWidth => asked.Width;

            public int FrameHeight => asked.Height;

            public void CommitFrame(ReadOnlySpan<Color32> pixels, double timestamp)
            {
                var half = new Color32[real.FrameWidth * real.FrameHeight];
                for (var y = 0; y < real.FrameHeight; y++)
                    for (var x = 0; x < real.FrameWidth; x++)
                        half[y * real.FrameWidth + x] = pixels[y * 2 * asked.Width + x * 2];
                real.CommitFrame(half, timestamp);
            }

            public Task<string> FinishWriting() => real.FinishWriting();
        }
    }

    private sealed class Disposables(List<IDisposable> owned) : IDisposable
    {
        public void Dispose() => owned.ForEach(o => o.Dispose());
    }

    // A slot of the next-level row on the popup now showing asks for another lock.
    private static void TutorialNextLevelLock(int slot, ChooseNextLevelPanelView.LevelLockType kind)
    {
        var chooser = ((PopupFillProgress)ServiceLocator.Get<Corvane.UI.IPopupsManager>()!.GetCurrentPopup()!).NextLevelPanelView!;
        chooser._levelViews[slot] = chooser._levelViews[slot] with { Lock = kind };
    }

    // Runs the act once, inside the first log line that holds the text.
    private sealed class AtLogLine(string text, Action act) : ILogSink
    {
        private bool _done;

        public void Write(LogEntry entry)
        {
            if (_done || !entry.Message.Contains(text, StringComparison.Ordinal))
                return;
            _done = true;
            act();
        }
    }

    // The stand-in with its consent setting broken: either a withdrawal leaves what it held, or nothing it is told sticks.
    private sealed class ConsentKeepingAds(bool keepsWithdrawn) : AdMediationStandIn
    {
        public override void SetHasUserConsent(bool consent)
        {
            if (keepsWithdrawn && !consent)
                return;
            if (keepsWithdrawn)
                base.SetHasUserConsent(consent);
        }
    }

    // The device's notification layer behind one that loses every cancel: the game's withdrawals never reach the phone.
    private sealed class CancelLosingNotifications(ILocalNotifications device) : ILocalNotifications
    {
        public int SendNotification(int id, TimeSpan delay, string title, string message, Color32 bgColor, bool sound, bool vibrate,
            bool lights, string bigIcon, string? soundName, string channel, IReadOnlyList<NotificationAction>? actions) =>
            device.SendNotification(id, delay, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

        public void CancelNotification(int id)
        {
        }

        public void ClearNotifications() => device.ClearNotifications();

        public void CreateChannel(string identifier, string name, string description) => device.CreateChannel(identifier, name, description);
    }

    // The local storage with its document rewritten where it stands, no temporary file renamed onto it.
    private sealed class InPlaceSavedStorage : LocalSavedStorage
    {
        public override void Save(string json)
        {
            Log.Info("LocalSavedStorage: Save", this);
            DataFiles.WriteText(FILE_NAME, json);
        }
    }

    private sealed class NoRecorders : IMp4RecorderFactory
    {
        public IMediaRecorder Create(Mp4RecorderSettings settings) => throw new Mp4RecorderException("no encoder on this device");
    }
}
