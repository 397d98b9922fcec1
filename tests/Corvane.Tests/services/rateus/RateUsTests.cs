/*
 * Checks when the rate-us promotion may show, how its popup leads from stars to pages, and what a
 * store review leaves behind. World registers the popup and its rule as addressable templates, and
 * the tests open the popup by checking the lobby placement, or tap a rate button that stands alone
 * on a canvas. The preference rateuslastversion links the two halves: the rate button's review
 * flow writes the running version there, and RateUsPromo refuses to show while it matches.
 * Expected pages are read as a string of active page indexes.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Promo;
using Corvane.RateUs;
using Corvane.Tests.Promo;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Services.RateUs;

public class RateUsTests
{
    private static readonly Color Chosen = new(1f, 0.8f, 0f, 1f);
    private static readonly Color NotChosen = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// CustomPromoBehavior has to equal the address under which World registers the rule, and
    /// PopupID the popup name that World appends to the address prefix.
    /// </summary>
    private static PromoConfig Row() => new()
    {
        PromoID = "rateus",
        PopupID = nameof(POPUP.RateUs),
        Placements = [nameof(PLACE.Lobby)],
        CustomPromoBehavior = "Rules/RateUs",
    };

    /// <summary>The rate-us popup: four pages, five stars, three review texts, a hint animator, and a rate button when asked.</summary>
    private static SceneObject Template(SceneObject? parent, bool withButton)
    {
        var root = UiKit.Root("RateUs", parent, UiKit.PopupSortingOrder);
        var window = UiKit.Window(root, new Vector2(800, 600));
        var pages = Enumerable.Range(0, 4).Select(i => new SceneObject("Step" + i, window)).ToArray();
        var stars = Enumerable.Range(0, 5).Select(i => new SceneObject("Star" + i, pages[0]).AddComponent<Image>()).ToArray();
        var review = UiKit.Label(window, "Review", "How was it?", Vector2.Zero, new Vector2(600, 100));
        var hint = new AnimatorController("Hint");
        hint.AddState("Point", 1f, loop: true);
        var animator = new SceneObject("Hint", window).AddComponent<Animator>(a => a.Controller = hint);
        // Stays null unless a button is asked for, and the popup gets that null. It separates the
        // two flows: with a button the review runs by itself, without one the popup waits for a
        // star.
        RateUsButton? button = null;
        if (withButton)
            button = UiKit.Button(pages[2], "RateButton", "Rate", new Vector2(0, -200)).SceneObject.AddComponent<RateUsButton>();
        root.AddComponent<RateUsPopup>(p =>
        {
            p._rateUsButton = button;
            p.Steps = pages;
            p.Stars = stars;
            (p.ChoisedStarColor, p.NotChoisedStarColor) = (Chosen, NotChosen);
            p.ReviewText = review;
            // Three texts serve five stars, so the star count cannot simply index this list: three
            // stars already give the last text.
            p.ReviewTexts = ["Sorry", "We will do better", "Thanks"];
            p.TutorialAnimator = animator;
        });
        // Activated last, after the pages, stars, texts and animator have been assigned.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The world is created with start: false so that both templates are in the catalog before the
    /// first step runs. The version and platform go into the host options because the rule and the
    /// popup depend on them.
    /// </summary>
    private static PromoWorld World(bool withButton, string version = "1.4.2", RuntimePlatform platform = RuntimePlatform.Android)
    {
        var world = new PromoWorld(new PromoManagerLocalConfig { PromoConfigs = [Row()] }, start: false,
            options: new HostOptions { WallClockStart = PromoWorld.Install, IsDevelopmentBuild = true, AppVersion = version, Platform = platform });
        Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.RateUs, p => Template(p, withButton));
        Addressables.Catalog.RegisterTemplate("Rules/RateUs", p => new SceneObject("Rule", p).AddComponent<RateUsPromo>().SceneObject);
        world.Step();
        return world;
    }

    /// <summary>
    /// Joins the indexes of the active pages. "2" means page 2 alone is visible, while "02" would
    /// reveal that page 0 was left open, so comparing with one digit also checks that the others
    /// are hidden.
    /// </summary>
    private static string Page(RateUsPopup popup) =>
        string.Join("", popup.Steps.Select((s, i) => s.ActiveSelf ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));

    /// <summary>
    /// The rated version is compared exactly. No stored version shows the promotion, the same
    /// version hides it, and "1.4.2-Beta" against "1.4.2-beta" shows it because case counts.
    /// </summary>
    [Theory]
    [InlineData(null, "1.4.2", true)]
    [InlineData("1.4.2", "1.4.2", false)]
    [InlineData("1.4.2", "1.4.3", true)]
    [InlineData("1.4.2-Beta", "1.4.2-beta", true)]
    public void RateUsShowsOnlyWhileTheRunningVersionIsNotRated(string? rated, string running, bool shows)
    {
        using var host = new GameHost(new HostOptions { AppVersion = running });
        if (rated is not null)
            Preferences.SetString("rateuslastversion", rated);

        Assert.Equal(shows, new SceneObject("Rule").AddComponent<RateUsPromo>().CanBeShowed());
    }

    [Fact]
    public void WithARateButtonThePopupRunsTheStoresReviewRecordsTheVersionAndClosesOnce()
    {
        using var world = World(withButton: true);
        var closed = 0;
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        // A short step opens the popup while leaving it on screen, so the close handler can be
        // attached before the longer step lets the flow finish.
        world.Step(1);
        var popup = world.Ui.Popups.GetCurrentPopup<RateUsPopup>()!;
        popup.PopupClosedEvent += _ => closed++;
        world.Step(10);

        Assert.Equal(["cv_rateus_show", "cv_rateus_completed"], world.Ui.Analytics.Events.Where(e => e.StartsWith("cv_rateus", StringComparison.Ordinal)));
        Assert.Equal(1, InAppReview.Requests);
        Assert.Single(InAppReview.Launched);
        Assert.Equal("1.4.2", Preferences.GetString("rateuslastversion"));
        // Reads the preferences file itself, which proves that the rated version was saved to disk
        // and not only held in memory.
        Assert.Contains("rateuslastversion", File.ReadAllText(Path.Combine(world.Host.DataFolder, "prefs.json")), StringComparison.Ordinal);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(1, closed);
        // The review ran without a star being picked, so the choice is still at zero.
        Assert.Equal(0, popup.ChosenStars);
        // Rated for this version: the promotion no longer shows.
        Assert.Equal("CUSTOM", world.Reason(Row()));
    }

    [Fact]
    public void WithoutARateButtonThePlayerChoosesStarsAndIsLedToAPage()
    {
        using var world = World(withButton: false);
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        var popup = world.Ui.Popups.GetCurrentPopup<RateUsPopup>()!;
        Assert.Equal("0", Page(popup));

        // Three stars colour the first three images, show the last text and lead to page 3. The
        // hint animator stops, since the player no longer needs pointing to the stars.
        popup.StarChoised(3);
        Assert.Equal([Chosen, Chosen, Chosen, NotChosen, NotChosen], popup.Stars.Select(s => s.Color));
        Assert.Equal("Thanks", popup.ReviewText!.text);
        Assert.Equal("3", Page(popup));
        Assert.Equal(0, popup.TutorialAnimator!.Speed);

        // A second choice is still accepted and moves the popup from page 3 to page 2, the
        // high-rating page.
        popup.StarChoised(5);
        Assert.Equal("2", Page(popup));
        Assert.Equal("Thanks", popup.ReviewText.text);
        Assert.All(popup.Stars, s => Assert.Equal(Chosen, s.Color));
        // Picking stars records nothing and asks the store for nothing; both are left to the rate
        // button.
        Assert.False(Preferences.HasKey("rateuslastversion"));
        Assert.Equal(0, InAppReview.Requests);
    }

    [Fact]
    public void OnTheIPhoneThePopupGoesStraightToTheHighRatingPage()
    {
        using var world = World(withButton: false, platform: RuntimePlatform.IPhonePlayer);
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        var popup = world.Ui.Popups.GetCurrentPopup<RateUsPopup>()!;

        // Even a single star is turned into five on this platform, so the low-rating page cannot
        // be reached.
        popup.StarChoised(1);

        Assert.Equal("2", Page(popup));
        Assert.Equal(5, popup.ChosenStars);
    }

    /// <summary>
    /// The two rows fail the review at its two successive stages, first the request for review info
    /// and then the launch of the flow.
    /// </summary>
    [Theory]
    [InlineData(true, "error with request review info.\nNetworkError")]
    [InlineData(false, "error with launch review flow.\nNetworkError")]
    public void AReviewErrorIsOnlyLoggedAndTheVersionStaysRecorded(bool atRequest, string error)
    {
        using var world = World(withButton: false);
        if (atRequest)
            InAppReview.FailRequests(ReviewErrorCode.NetworkError);
        else
            InAppReview.FailLaunches(ReviewErrorCode.NetworkError);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The button sits at zero offset on its canvas so that the tap on the screen centre hits
        // it. It has no popup around it, so RateUsButton must run the review on its own.
        UiKit.Button(canvas.SceneObject, "SettingsRate", "Rate", Vector2.Zero).SceneObject.AddComponent<RateUsButton>();
        world.Step();

        world.Ui.Tap(UiServices.Centre);
        world.Step();

        Assert.Contains("RateUsButton on SettingsRate " + error, world.Host.Logs.Messages(LogLevel.Error));
        // A failed request never reaches the launch, giving 0, whereas a failing launch is still
        // counted as 1.
        Assert.Equal(atRequest ? 0 : 1, InAppReview.Launched.Count);
        Assert.Equal("1.4.2", Preferences.GetString("rateuslastversion"));
        // A failed review counts as rated for this version: the custom rule turns the promotion
        // down, so the player is not asked again.
        Assert.Equal("CUSTOM", world.Reason(Row()));
    }
}
