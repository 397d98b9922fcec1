/*
 * Checks how a container turns the screen's safe area, less the ad banners, into the anchors of
 * its RectTransform, as fractions of the screen size. The anchor tests size the screen and, where
 * one is needed from the start, bind a fake ads service before adding the container, because the
 * anchors are read straight after creation with no frame stepped. Later changes arrive through the
 * service's rectangle event. Where no service is bound, the lookup is repeated and its warnings
 * are counted.
 */
using System.Numerics;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.SafeArea;

public class ScreenSafeAreaContainerTests
{
    private static RectTransform Container(bool affect = true)
    {
        var obj = new SceneObject("SafeArea");
        obj.AddComponent<ScreenSafeAreaContainer>(c => c._adsBannerAffect = affect);
        // Nothing here adds a RectTransform, so adding the container has to bring one along.
        return obj.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// A null offset leaves that side out of the dictionary, while 0 puts in an entry that takes
    /// nothing off. With 100 above and 150 below, y runs from 150 / 2400 = 0.0625 to (2400 - 100) /
    /// 2400.
    /// </summary>
    public static TheoryData<int?, int?, float, float> Banners => new()
    {
        // top, bottom offsets; expected anchor min y and max y on 1080 × 2400
        { null, 150, 150f / 2400, 1f },
        { 100, 150, 150f / 2400, 2300f / 2400 },
        { 0, 0, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void BannerOffsetsComeOffTheSafeArea(int? top, int? bottom, float minY, float maxY)
    {
        using var host = new GameHost();
        host.Screen.SetSize(1080, 2400);
        var offsets = new Dictionary<BANNER_POS, int>();
        if (top is { } t)
            offsets[BANNER_POS.TOP] = t;
        if (bottom is { } b)
            offsets[BANNER_POS.BOTTOM] = b;
        ServiceLocator.Bind<IAdsManager>(new FakeAdsManager { Offsets = offsets });

        var rt = Container();

        Assert.Equal(new Vector2(0, minY), rt.AnchorMin);
        Assert.Equal(new Vector2(1, maxY), rt.AnchorMax);
    }

    [Fact]
    public void FollowsRectChangesButLeavesAnchorsAloneWhenTheRectangleIsTheSame()
    {
        using var host = new GameHost();
        host.Screen.SetSize(1080, 2400);
        var ads = new FakeAdsManager { Offsets = new() { [BANNER_POS.BOTTOM] = 150 } };
        ServiceLocator.Bind<IAdsManager>(ads);
        var rt = Container();
        // 0.3 is a marker that no layout here would give: if it survives the event, the anchors
        // were not written again.
        rt.AnchorMin = new Vector2(0.3f, 0.3f);

        ads.RaiseRectChanged();
        Assert.Equal(new Vector2(0.3f, 0.3f), rt.AnchorMin);

        // 240 / 2400 = 0.1 is a new rectangle, so this time the marker is overwritten.
        ads.Offsets = new() { [BANNER_POS.BOTTOM] = 240 };
        ads.RaiseRectChanged();
        Assert.Equal(new Vector2(0, 0.1f), rt.AnchorMin);
    }

    [Fact]
    public void FindsTheAdsServiceOnGameTimeAndGivesUpAfterTenAttempts()
    {
        using var host = new GameHost();
        host.Screen.SetSize(1080, 2400);
        var rt = Container();
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);

        // With game time stopped, 20 real seconds add no retry to the first failed lookup.
        host.Clock.TimeScale = 0f;
        host.StepSeconds(20f, 0.5f);
        Assert.Equal(1, LookupWarnings(host));

        host.Clock.TimeScale = 1f;
        // Nine retries follow within 20 game seconds and the attempts end there, so a service
        // bound later is not asked for its offsets.
        host.StepSeconds(20f, 0.5f);
        Assert.Equal(10, LookupWarnings(host));

        var late = new FakeAdsManager { Offsets = new() { [BANNER_POS.BOTTOM] = 150 } };
        ServiceLocator.Bind<IAdsManager>(late);
        host.StepSeconds(5f, 0.5f);
        Assert.Equal(0, late.OffsetQueries);
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);
    }

    [Fact]
    public void WithoutBannerEffectItNeverLooksForTheAdsService()
    {
        using var host = new GameHost();
        host.Screen.SetSize(1080, 2400);
        // y 100 plus height 2200 puts the top edge at 2300. The bound banner of 150 would change
        // the lower edge if it were counted.
        host.Screen.SafeArea = new Rect(0, 100, 1080, 2200);
        var ads = new FakeAdsManager { Offsets = new() { [BANNER_POS.BOTTOM] = 150 } };
        ServiceLocator.Bind<IAdsManager>(ads);

        var rt = Container(affect: false);
        host.StepSeconds(2f);

        Assert.Equal(0, ads.OffsetQueries);
        Assert.Equal(new Vector2(0, 100f / 2400), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 2300f / 2400), rt.AnchorMax);
    }

    [Fact]
    public void DisablingUnsubscribesAndEnablingSubscribesAgain()
    {
        using var host = new GameHost();
        var ads = new FakeAdsManager();
        ServiceLocator.Bind<IAdsManager>(ads);
        var rt = Container();
        Assert.Equal(1, ads.RectChangedListeners);

        // A listener left behind on disabling would make the count 2 after enabling.
        rt.SceneObject.SetActive(false);
        Assert.Equal(0, ads.RectChangedListeners);
        rt.SceneObject.SetActive(true);
        Assert.Equal(1, ads.RectChangedListeners);
    }

    /// <summary>
    /// Counts failed lookups by their exact warning text, one message for each attempt.
    /// </summary>
    private static int LookupWarnings(GameHost host) =>
        host.Logs.Messages(LogLevel.Warning).Count(m => m == "ServiceLocator: The requested service is not registered " + typeof(IAdsManager).FullName);

    [Theory]
    // portrait 1080 × 2400 at 320 dpi: 75 off top and bottom, and the stand-in banner of floor(320 / 160 × 155) = 310 below
    [InlineData(1080, 2400, 0f, 385f / 2400, 1f, 2325f / 2400)]
    // landscape 2400 × 1080: 75 off the left, the right and the bottom, then the banner
    [InlineData(2400, 1080, 75f / 2400, 385f / 1080, 2325f / 2400, 1f)]
    public void InTheEditorCutOutsAndABannerAreSimulated(int w, int h, float minX, float minY, float maxX, float maxY)
    {
        using var host = new GameHost(new HostOptions { IsEditor = true });
        host.Screen.SetSize(w, h, 320f);
        ServiceLocator.Bind<IAdsManager>(new FakeAdsManager());

        var rt = Container();

        // On 2400 pixels the tolerance is 0.24 pixel, so an edge that is off by one whole pixel
        // still fails.
        Assert.Equal(minX, rt.AnchorMin.X, 0.0001f);
        Assert.Equal(minY, rt.AnchorMin.Y, 0.0001f);
        Assert.Equal(maxX, rt.AnchorMax.X, 0.0001f);
        Assert.Equal(maxY, rt.AnchorMax.Y, 0.0001f);
    }
}
