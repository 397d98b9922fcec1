/*
 * Fits a panel to the usable part of the display by turning a pixel rectangle into anchors.
 * Creation caches the panel and applies the area once; enabling then looks for the ads manager and
 * listens to its RectChanged, so a banner change runs UpdateSafeArea again until the component is
 * disabled. With _adsBannerAffect off, enabling only recomputes the area.
 */
using System.Collections;
using System.Numerics;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Stretches its rectangle over the device's safe area minus the ad banner's height at the top or bottom.</summary>
public class ScreenSafeAreaContainer : SceneComponent
{
    private const float EditorCutOut = 75f;
    private const int FindAttempts = 10;

    protected IAdsManager? _adsManager;
    public bool _adsBannerAffect = true;
    protected Rect _lastSafeArea;
    protected RectTransform? _panelComponent;

    internal Rect LastSafeArea => _lastSafeArea;

    protected override void OnCreated()
    {
        _panelComponent = RectTransform.Of(SceneObject);
        UpdateSafeArea();
    }

    protected override void OnEnabled()
    {
        if (_adsBannerAffect)
            StartRoutine(TryInit());
        else
            UpdateSafeArea();
    }

    protected override void OnDisabled()
    {
        if (_adsManager is not null)
            _adsManager.RectChanged -= UpdateSafeArea;
    }

    private IEnumerator TryInit()
    {
        for (var attempt = 0; attempt < FindAttempts; attempt++)
        {
            // The first lookup runs at once and the rest a second apart, so ten attempts span
            // about nine seconds; after that only another enable searches again.
            if (attempt > 0)
                yield return Wait.Seconds(1f);
            var ads = ServiceLocator.Get<IAdsManager>();
            if (ads is null)
                continue;
            _adsManager = ads;
            // Removing first keeps a single subscription when the routine runs again.
            ads.RectChanged -= UpdateSafeArea;
            ads.RectChanged += UpdateSafeArea;
            UpdateSafeArea();
            yield break;
        }
    }

    public void UpdateSafeArea()
    {
        var r = DeviceScreen.SafeArea;
        float width = DeviceScreen.Width, height = DeviceScreen.Height;
        if (Platform.IsEditor)
            r = SimulateCutOuts(r, DeviceScreen.Width, DeviceScreen.Height);
        if (_adsManager is not null && _adsBannerAffect)
        {
            var offsets = Platform.IsEditor
                ? new Dictionary<BANNER_POS, int> { [BANNER_POS.TOP] = 0, [BANNER_POS.BOTTOM] = (int)MathF.Floor(DeviceScreen.Dpi / 160f * 155f) }
                : _adsManager.GetBannerOffsets();
            if (offsets is not null)
            {
                if (offsets.TryGetValue(BANNER_POS.TOP, out var top))
                    r = r with { Height = r.Height - top };
                // A bottom banner raises the origin as well as cutting the height, so the top edge
                // stays put.
                if (offsets.TryGetValue(BANNER_POS.BOTTOM, out var bottom))
                    r = new Rect(r.X, r.Y + bottom, r.Width, r.Height - bottom);
            }
        }
        // Without a panel nothing is recorded, so a later call still applies the area.
        if (r == _lastSafeArea || _panelComponent == null)
            return;
        // Anchors are fractions of the display: on 1000 × 2000, an area at y 100 and 1800 high
        // gives 0.05 to 0.95.
        _panelComponent!.AnchorMin = new Vector2(r.X / width, r.Y / height);
        _panelComponent.AnchorMax = new Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height);
        _lastSafeArea = r;
    }

    private static Rect SimulateCutOuts(Rect r, int width, int height)
    {
        // Integer division, so the long side must be at least twice the short one: 2400 × 1080
        // gives 2 and is cut, 1920 × 1080 gives 1 and is not.
        if (width > height && width / height > 1)
            return new Rect(r.X + EditorCutOut, r.Y + EditorCutOut, r.Width - 2 * EditorCutOut, r.Height - EditorCutOut);
        if (width <= height && height / width > 1)
            return new Rect(r.X, r.Y + EditorCutOut, r.Width, r.Height - 2 * EditorCutOut);
        return r;
    }
}
