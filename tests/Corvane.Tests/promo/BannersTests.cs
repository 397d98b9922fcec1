/*
 * Drives the promotion banners of the lobby inside a simulated UI world: the sliding carousel, the
 * plain banner list, the banner button, the countdown text, the link banner and the daily banner.
 * BannerPromos stands in as the promotion manager, and tests change its rows and raise its events.
 * Carousel wires a whole slideshow, runs it for a few frames and exposes its position, slots and
 * toggles. Services and templates must be registered before the component that needs them is
 * activated, and time moves only when a test steps the host.
 */
using System.Globalization;
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Links;
using Corvane.Player.Promo;
using Corvane.Promo;
using Corvane.Testing;
using Corvane.Tests.Fakes;
using Corvane.Tests.Services.RemoteConfig;
using Corvane.UI;

namespace Corvane.Tests.Promo;

/// <summary>A promotion manager whose lobby banners and show answers the test sets.</summary>
public sealed class BannerPromos : PromoManagerStub
{
    /// <summary>
    /// The live rows, which tests edit directly. GetAllPromoMainBanners hands out a copy, so an
    /// edit reaches a carousel or list only when it asks again.
    /// </summary>
    public List<PromoConfig> Rows { get; } = [];

    public HashSet<string> Refused { get; } = [];

    public List<string> Shown { get; } = [];

    public DateTime EndDate { get; set; }

    public override List<PromoConfig> GetAllPromoMainBanners() => [.. Rows];

    /// <summary>
    /// With a repeated id the last row wins here, while Complete and Start take the first. An
    /// unknown id gives null here but makes those two throw.
    /// </summary>
    public override PromoConfig? GetPromoConfigByID(string promoID) => Rows.LastOrDefault(r => r.PromoID == promoID);

    public override bool IsPromoCanBeShowed(PromoConfig config) => !Refused.Contains(config.PromoID);

    public override DateTime GetPromoEndDate(PromoConfig config) => EndDate;

    /// <summary>
    /// Only notes the id, so a tap can be checked without starting anything. Start goes to the base
    /// overload that takes a row and leaves Shown untouched.
    /// </summary>
    public override void ShowPromo(string promoID) => Shown.Add(promoID);

    public void Complete(string id) => CompletePromo(Rows.First(r => r.PromoID == id));

    public void Start(string id) => base.ShowPromo(Rows.First(r => r.PromoID == id));
}

/// <summary>A banner view that records the row it was given.</summary>
public sealed class RecordingView : SceneComponent, IPromoView
{
    /// <summary>
    /// Stays null until Init is called; Carousel.Slots prints such a slot with "-" in place of the
    /// row's id.
    /// </summary>
    public PromoConfig? Row { get; private set; }

    public void Init(PromoConfig promoConfig) => Row = promoConfig;
}

public class BannersTests
{
    private const string BannerAddress = "Banners/Test";
    private const string ToggleAddress = "Banners/Toggle";
    /// <summary>
    /// Width of a slot and of each banner in it. With an endless strip, index i rests at -300 * i,
    /// which the position checks below use.
    /// </summary>
    private const float Width = 300;

    /// <summary>
    /// A complete carousel in its own world. The constructor returns only after the first build, so
    /// a test can read slots and toggles at once; disposing it disposes the world.
    /// </summary>
    private sealed class Carousel : IDisposable
    {
        public Carousel(float viewWidth, int banners, float autoSeconds = 2, Func<SceneObject?, SceneObject>? toggle = null)
        {
            World = new UiWorld();
            // The rows are b0, b1 and so on, all with one template, so a banner can be told from
            // another only by the row passed to its Init.
            for (var i = 0; i < banners; i++)
                Promos.Rows.Add(new PromoConfig { PromoID = "b" + i, MainPromoBanner = BannerAddress });
            ServiceLocator.Bind<IPromoManager>(Promos);
            Addressables.Catalog.RegisterTemplate(BannerAddress, p =>
            {
                var banner = new SceneObject("Banner", p);
                RectTransform.Of(banner).SizeDelta = new Vector2(Width, 200);
                banner.AddComponent<RecordingView>();
                return banner;
            });
            // Each toggle starts switched on. The slideshow therefore has to switch the others
            // off, or the Single in ToggleOn throws.
            Addressables.Catalog.RegisterTemplate(ToggleAddress, toggle ?? (p =>
            {
                var toggle = new SceneObject("Toggle", p);
                toggle.AddComponent<Toggle>(t => t.IsOn = true);
                return toggle;
            }));

            // The slot the slideshow uses as its pattern. It lives under the template holder and
            // not in the carousel, so it does not count as a banner in view.
            var slot = new SceneObject("Slot", Templates.Holder);
            RectTransform.Of(slot).SizeDelta = new Vector2(Width, 200);
            slot.AddComponent<BannerContainer>();

            // Created inactive and switched on last, once the strip, the toggles' parent, the
            // scroll view and the slideshow's references are all in place.
            var root = new SceneObject("Carousel", World.Canvas.SceneObject, active: false);
            View = RectTransform.Of(root);
            View.SizeDelta = new Vector2(viewWidth, 200);
            // The same point that Swipe presses, so the finger lands on the carousel whatever its
            // width.
            root.Transform.Position = new Vector3(540, 960, 0);
            root.AddComponent<Image>();
            Strip = new SceneObject("Strip", root).AddComponent<RectTransform>();
            var toggles = new SceneObject("Toggles", root);
            Scroll = root.AddComponent<ScrollRectNested>(s =>
            {
                s.Viewport = View;
                s.Content = Strip;
                s.Horizontal = true;
                s.Vertical = false;
                // Without inertia the strip does not coast after the finger lifts, and
                // unrestricted movement lets it run on past its ends, as an endless carousel must.
                s.Inertia = false;
                s.MovementType = MovementType.Unrestricted;
            });
            Slideshow = root.AddComponent<BannersSlideshow>(b =>
            {
                b._originalBanner = RectTransform.Of(slot);
                b._contentContainer = Strip;
                b._viewRect = View;
                b._scrollRect = Scroll;
                b._toggleAddress = ToggleAddress;
                b._toggleContainer = toggles;
                b._automaticSlideshowTime = autoSeconds;
            });
            root.SetActive(true);
            Host.StepFrames(5);
        }

        public UiWorld World { get; }

        public GameHost Host => World.Host;

        public BannerPromos Promos { get; } = new();

        public RectTransform View { get; }

        public RectTransform Strip { get; }

        public ScrollRectNested Scroll { get; }

        public BannersSlideshow Slideshow { get; }

        public float X => Strip.AnchoredPosition.X;

        /// <summary>Each slot's logical index and the row its banner shows, left to right.</summary>
        public string Slots => string.Join(" ", Slideshow.Slots.Select(s =>
            s.GetComponent<BannerContainer>()!.Index + "=" + (s.GetComponentInChildren<RecordingView>()?.Row?.PromoID ?? "-")));

        /// <summary>
        /// Single makes this a check as well as a lookup: it throws if no toggle is on or if more
        /// than one is.
        /// </summary>
        public int ToggleOn => Slideshow.Toggles.Select((t, i) => (t, i)).Single(p => p.t!.IsOn).i;

        /// <summary>A drag across the carousel; gives where the strip stood when the finger lifted.</summary>
        public float Swipe(float dx)
        {
            var centre = new Vector2(540, 960);
            Host.PressFinger(centre);
            // Moves in five equal parts, so that the scroll view sees a drag and not one jump:
            // -120 goes through -24, -48, -72 and -96.
            for (var i = 1; i <= 5; i++)
                Host.MoveFinger(centre + new Vector2(dx * i / 5, 0));
            // Read before the release, because from then on the slideshow moves the strip towards
            // its target.
            var x = X;
            Host.ReleaseFinger();
            return x;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A carousel is limited when all banners fit: 3 * 300 = 900 fits in 1000, but 5 * 300 = 1500
    /// does not fit in 1080. Endless slots are numbered around 0 and wrap over the rows, so slot -3
    /// of five banners shows b2, and seven slots show b2 and b3 twice. A limited strip with an even
    /// count is shifted by half a banner, -150.
    /// </summary>
    public static TheoryData<float, int, bool, int, float, string> Layouts => new()
    {
        // view width, banners, limited, slots, strip position after the build, slots and rows
        { 300, 3, false, 3, 0, "-1=b2 0=b0 1=b1" },
        { 1080, 5, false, 7, 0, "-3=b2 -2=b3 -1=b4 0=b0 1=b1 2=b2 3=b3" },
        { 900, 2, true, 2, -150, "0=b0 1=b1" },
        { 1000, 3, true, 3, 0, "0=b0 1=b1 2=b2" },
        // No banners: nothing is built; the strip takes the even count's half-banner offset.
        { 300, 0, true, 0, -150, "" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheCarouselIsEndlessUnlessEveryBannerFits(float viewWidth, int banners, bool limited, int slots, float x, string rows)
    {
        using var carousel = new Carousel(viewWidth, banners);

        Assert.Equal(limited, carousel.Slideshow.Limited);
        Assert.Equal(slots, carousel.Slideshow.SlotCount);
        Assert.Equal(x, carousel.X);
        Assert.Equal(rows, carousel.Slots);
        // There is one toggle for each banner and not for each slot: the second layout has seven
        // slots but five toggles.
        Assert.Equal(banners, carousel.Slideshow.Toggles.Count);
        // Without banners there are no toggles, and ToggleOn would throw.
        if (banners > 0)
            Assert.Equal(0, carousel.ToggleOn);
    }

    /// <summary>
    /// Indexes wrap in both directions: with three banners -1 becomes 2 and 3 becomes 0. An empty
    /// list cannot wrap, so it gives -1 and logs an error. The host is there to catch that message.
    /// </summary>
    [Fact]
    public void LoopRunsRoundTheListBothWays()
    {
        using var host = new GameHost();
        Assert.Equal([2, 0, 1, 2, 0], new[] { -1, 0, 1, 2, 3 }.Select(i => BannersSlideshow.Loop(i, 3)));
        Assert.Equal(-1, BannersSlideshow.Loop(5, 0));
        Assert.Contains("null - not crush", host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheCarouselAdvancesByItselfRoundAndRound()
    {
        using var carousel = new Carousel(300, 3);
        var seen = new List<string>();
        // Each round takes 2.3 s but is read after 2.5 s, so the reading slips 0.2 s later each
        // time. The seventh, at 17.5 s, still falls between the end of the seventh scroll at 16.1
        // s and the next start at 18.1 s. A tenth round would no longer be sure to meet a resting
        // strip.
        for (var i = 0; i < 7; i++)
        {
            // Two seconds at rest, then 0.3 s of scrolling to the next banner.
            carousel.Host.StepSeconds(2.5f, 0.05f);
            // The index keeps growing and is wrapped only to find the row: after seven rounds it
            // is 7, the strip stands at -2100 and the banner is b1.
            var index = carousel.Slideshow.GetCurrentIndex();
            seen.Add("b" + BannersSlideshow.Loop(index, 3) + "/" + carousel.ToggleOn);
            Assert.Equal(-Width * index, carousel.X, 0.01);
        }

        Assert.Equal(["b1/1", "b2/2", "b0/0", "b1/1", "b2/2", "b0/0", "b1/1"], seen);
        // The slots followed: the banner in view is the row of the current index.
        var current = carousel.Slideshow.GetCurrentIndex();
        Assert.Contains(current + "=b" + BannersSlideshow.Loop(current, 3), carousel.Slots, StringComparison.Ordinal);
    }

    /// <summary>
    /// Dragging left leads to the next banner and dragging right to the one before. Drags of 50 and
    /// 40 spring back, while 120 moves on by one. Index -1 is a valid target, which shows the last
    /// row.
    /// </summary>
    [Theory]
    [InlineData(-120, 1)]
    [InlineData(-50, 0)]
    [InlineData(40, 0)]
    [InlineData(120, -1)]
    public void ASwipeBeyondTheThresholdMovesOneBanner(float dx, int index)
    {
        using var carousel = new Carousel(300, 3, autoSeconds: 0);

        var released = carousel.Swipe(dx);
        Assert.Equal(index, carousel.Slideshow.TargetIndex);
        Assert.False(carousel.Scroll.Enabled);
        // Measured from where the strip really stood and not from dx. If it stood at -120, 180 of
        // the way to -300 is left, which takes 0.18 s.
        var travelled = MathF.Abs(-Width * index - released);
        // 0.3 s per banner width still to travel.
        carousel.Host.StepSeconds(0.3f * travelled / Width - 0.02f, 0.01f);
        // Stops 0.02 s before the expected arrival: the scroll view must still be off, so that a
        // finger cannot disturb the movement. The next 0.05 s carry it past the arrival.
        Assert.False(carousel.Scroll.Enabled);
        carousel.Host.StepSeconds(0.05f, 0.01f);

        Assert.True(carousel.Scroll.Enabled);
        Assert.Equal(-Width * index, carousel.X);
        Assert.Equal(BannersSlideshow.Loop(index, 3), carousel.ToggleOn);
    }

    /// <summary>
    /// Uses the game's own toggle template. Each pair is the alpha of the dot and then of its mark:
    /// the dots stay at 1 throughout, and only the mark goes from the first to the second.
    /// </summary>
    [Fact]
    public void TheGamesIndicatorsAllStayInSightAndOnlyTheCurrentOneIsMarked()
    {
        using var carousel = new Carousel(300, 3, autoSeconds: 0, toggle: Corvane.Player.Promo.PromoTemplates.ToggleTemplate);
        // Each indicator as the alpha of its dot and of its mark.
        string Indicators() => string.Join(" ", carousel.Slideshow.Toggles.Select(t => string.Create(CultureInfo.InvariantCulture,
            $"{t!.GetComponent<Image>()!.DrawnColor.A:0.#}/{t.Graphic!.DrawnColor.A:0.#}")));
        carousel.Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal("1/1 1/0 1/0", Indicators());

        carousel.Swipe(-120);
        carousel.Host.StepSeconds(1f, 0.05f);

        Assert.Equal("1/0 1/1 1/0", Indicators());
    }

    /// <summary>
    /// Five seconds would be enough for two automatic advances at the default two seconds, and a
    /// drag of 200 is beyond the 120 that moves an endless carousel. Neither may change the target.
    /// </summary>
    [Fact]
    public void ALimitedCarouselNeitherAdvancesNorTakesSwipes()
    {
        using var carousel = new Carousel(900, 2);

        carousel.Host.StepSeconds(5, 0.05f);
        carousel.Swipe(-200);
        carousel.Host.StepSeconds(1, 0.05f);

        Assert.Equal(0, carousel.Slideshow.TargetIndex);
        Assert.Equal(0, carousel.ToggleOn);
    }

    [Fact]
    public void TheCarouselRebuildsOnACompletionAndLetsGoWhenDestroyed()
    {
        using var carousel = new Carousel(300, 3);
        carousel.Promos.Rows.RemoveAt(0);

        // The completion is only the signal to read the rows again. It has to name a row that is
        // still listed, because Complete looks it up; b0 is already gone.
        carousel.Promos.Complete("b1");
        carousel.Host.StepFrames(5);
        Assert.Equal(["b1", "b2"], carousel.Slideshow.Banners.Select(r => r.PromoID));
        Assert.Equal(2, carousel.Slideshow.Toggles.Count);

        // Checked before the destruction as well, so that the zero afterwards proves an
        // unsubscription and not that nobody had subscribed.
        Assert.Equal(1, carousel.Promos.CompletedListeners);
        EngineObject.Destroy(carousel.Slideshow.SceneObject);
        carousel.Host.Step();
        Assert.Equal(0, carousel.Promos.CompletedListeners);
    }

    [Fact]
    public void TheListRetriesUntilTheManagerExistsRebuildsOnChangesAndLetsGoWhenDestroyed()
    {
        using var world = new UiWorld();
        var built = 0;
        Addressables.Catalog.RegisterTemplate(BannerAddress, p =>
        {
            built++;
            var banner = new SceneObject("Banner", p);
            banner.AddComponent<Button>();
            banner.AddComponent<PromoBannerButton>();
            return banner;
        });
        // A template that throws must cost only its own row: the list still builds "a" and logs a
        // warning with the address and the id.
        Addressables.Catalog.RegisterTemplate("Banners/Broken", _ => throw new InvalidOperationException("broken template"));
        var content = new SceneObject("Content", world.Canvas.SceneObject);
        var list = new SceneObject("List", world.Canvas.SceneObject).AddComponent<PromoMainBannersList>(l => l.ContentContainer = content);
        // No manager is bound yet. The list has to outlast this time without one and find it
        // within the second that follows the binding.
        world.Host.StepSeconds(2.5f, 0.1f);
        Assert.Equal(0, built);

        var promos = new BannerPromos();
        promos.Rows.Add(new PromoConfig { PromoID = "a", MainPromoBanner = BannerAddress });
        promos.Rows.Add(new PromoConfig { PromoID = "broken", MainPromoBanner = "Banners/Broken" });
        ServiceLocator.Bind<IPromoManager>(promos);
        world.Host.StepSeconds(1, 0.1f);
        Assert.Equal(1, built);
        Assert.Equal("a", content.Children.Single().GetComponent<PromoBannerButton>()!.PromoID);
        Assert.Contains("PromoMainBannersList: the banner template Banners/Broken of broken was not loaded", world.Host.Logs.Messages(LogLevel.Warning));

        // A second Init does not subscribe twice: one change is one rebuild.
        list.Init();
        world.Host.StepFrames(3);
        // Counting starts afresh here, so that only the rebuilds caused by the start and the
        // completion are counted.
        built = 0;
        promos.Start("a");
        world.Host.StepFrames(3);
        promos.Complete("a");
        world.Host.StepFrames(3);
        Assert.Equal(2, built);
        // A rebuild replaces the old banner: two builds leave one child.
        Assert.Single(content.Children);
        Assert.Equal((1, 1), (promos.StartedListeners, promos.CompletedListeners));

        EngineObject.Destroy(list.SceneObject);
        world.Host.Step();
        Assert.Equal((0, 0), (promos.StartedListeners, promos.CompletedListeners));
        // An event after the destruction must build nothing, so the count stays at 2.
        promos.Complete("a");
        world.Host.StepFrames(3);
        Assert.Equal(2, built);
    }

    [Fact]
    public void ABannerButtonHidesWhileItsPromotionMayNotShowUntilEnabledAgain()
    {
        using var world = new UiWorld();
        var promos = new BannerPromos();
        promos.Rows.Add(new PromoConfig { PromoID = "sale", ActivePeriod = 60 });
        ServiceLocator.Bind<IPromoManager>(promos);
        var button = world.AddButton("Banner", new Vector2(540, 960)).SceneObject.AddComponent<PromoBannerButton>(b => b.PromoID = "sale");
        world.Host.StepFrames(2);
        world.Tap(new Vector2(540, 960));
        Assert.Equal(["sale"], promos.Shown);

        promos.Refused.Add("sale");
        // No event is raised here; the button has to notice the refusal by itself as time passes.
        world.Host.StepSeconds(1.2f, 0.1f);
        Assert.False(button.SceneObject.ActiveSelf);

        promos.Refused.Clear();
        // Being allowed again is not enough to bring the button back. Something else has to
        // activate it.
        world.Host.StepSeconds(3, 0.1f);
        Assert.False(button.SceneObject.ActiveSelf);
        button.SceneObject.SetActive(true);
        Assert.True(button.SceneObject.ActiveSelf);
        promos.Refused.Add("sale");
        // No frame is stepped before the check, so the completion itself has to hide the button at
        // once.
        promos.Complete("sale");
        Assert.False(button.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The hours run past a day and are not padded, while minutes and seconds take two digits:
    /// 93909 s is 26:05:09, and 59 s is 0:00:59. An empty prefix still leaves its space, and a
    /// promotion that is over shows no text at all.
    /// </summary>
    public static TheoryData<string, double, string> Countdowns => new()
    {
        { "Ends in", 26 * 3600 + 5 * 60 + 9, "Ends in 26:05:09" },
        { "", 26 * 3600 + 5 * 60 + 9, " 26:05:09" },
        { "Ends in", 59, "Ends in 0:00:59" },
        { "Ends in", -5, "" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void TheCountdownShowsTheHoursMinutesAndSecondsLeft(string prefix, double secondsLeft, string shown)
    {
        using var world = new UiWorld(new HostOptions { WallClockStart = new DateTime(2027, 3, 5, 9, 0, 0) });
        // Half a second spare for the frames that move the wall clock before the text is made.
        var promos = new BannerPromos { EndDate = new DateTime(2027, 3, 5, 9, 0, 0).AddSeconds(secondsLeft + 0.5) };
        promos.Rows.Add(new PromoConfig { PromoID = "sale", ActivePeriod = 60 });
        ServiceLocator.Bind<IPromoManager>(promos);
        var localisation = new FakeLocalisationManager();
        localisation.Terms["sale_ends"] = prefix;
        ServiceLocator.Bind<ILocalisationManager>(localisation);
        var obj = new SceneObject("Timer", world.Canvas.SceneObject);
        obj.AddComponent<Text>(t => t.text = "placeholder");
        var timer = obj.AddComponent<PromoTimerText>(t => (t.promoID, t.textTag) = ("sale", prefix.Length == 0 ? "" : "sale_ends"));

        // Two frames of 0.01 s use up little of the spare half second, so 59.5 s still shows as
        // 59.
        world.Host.StepFrames(2, 0.01f);

        Assert.Equal(shown, timer.text);
    }

    /// <summary>
    /// The settings hold a link and a picture path, parted by a comma. Without the second part the
    /// whole setting is passed over: even a lone link leaves the button's own address in place and
    /// nothing is requested.
    /// </summary>
    [Theory]
    [InlineData("https://corvane.example/news,banners/news.png", "https://corvane.example/news", "banners/news.png [banners] non-readable")]
    [InlineData("https://corvane.example/news", "https://own.example/", "")]
    [InlineData("", "https://own.example/", "")]
    public void TheLinkBannerTakesItsLinkAndPictureFromTheRowSettings(string settings, string url, string request)
    {
        using var world = new UiWorld();
        var cdn = new SceneObject("Files").AddComponent<ScriptedFilesLoader>();
        ServiceLocator.Bind<IFilesLoader>(cdn);
        var banner = new SceneObject("LinkBanner", world.Canvas.SceneObject);
        var own = new Texture2D(2, 2) { Name = "template picture" };
        var image = banner.AddComponent<RawImage>(r => r.Texture = own);
        var link = banner.AddComponent<OpenLinkButton>(b => b.url = "https://own.example/");
        var view = banner.AddComponent<BannerUrl>(b => (b._rawImage, b._openLinkButton) = (image, link));
        world.Host.Step();

        view.Init(new PromoConfig { PromoID = "news", CustomSettings = settings });
        world.Host.StepFrames(2);

        Assert.Equal(url, link.url);
        Assert.Equal(request, string.Join(" ", cdn.Requests));
        Assert.Equal(request.Length == 0 ? "template picture" : "banners/news.png", image.Texture!.Name);
        // Kept before the banner is destroyed, so that its texture can still be examined. The
        // banner owns what it downloaded and must destroy it, but the template's picture is not
        // its own and has to survive.
        var shown = image.Texture;
        EngineObject.Destroy(banner);
        world.Host.Step();
        Assert.False(own.IsDestroyed);
        Assert.Equal(request.Length > 0, shown.IsDestroyed);
    }

    [Fact]
    public void TheDailyBannerWithoutADailyPatternDrawsNoBlankPicture()
    {
        using var world = new UiWorld();
        // A catalog with nothing in it, so the daily banner finds no pattern to show.
        ServiceLocator.Bind<IContentCatalogService>(new ListedCatalog([], []));
        var banner = PromoTemplates.DailyBannerTemplate(world.Canvas.SceneObject);
        world.Host.Step();
        var view = banner.GetComponent<ContentCatalogDailyBanner>()!;

        view.Init(new PromoConfig { PromoID = "daily" });
        world.Host.StepFrames(2);

        // The banner's own colour where the picture would be, and no white square.
        var under = Player.ScreenPixels.Read(world.Host).Under(view._contentPreview!.SceneObject);
        // Makes sure that pixels were read at all; with none, the check for white below would pass
        // without proving anything.
        Assert.NotEmpty(under);
        Assert.DoesNotContain(under, p => p.R > 245 && p.G > 245 && p.B > 245);
    }
}
