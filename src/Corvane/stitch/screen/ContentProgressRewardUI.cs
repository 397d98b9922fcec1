/*
 * Shows pattern progress as a slider, a percent label and gift markers, driven by the events of
 * ContentProgressRewardService. The screen-open event rebuilds the markers, progress reports move
 * the slider and label, and the open-reward event plays and hides one gift. That last handler also
 * writes a popup delay and a fly-from position back onto the service, which reads them once the
 * event returns. Subscriptions are made on creation and dropped on destruction.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The progress bar above the field: the pattern's progress, a divider with a gift at every stage position,
/// the final gift at the end, and the percent label between the bar's start and the next gift. A crossed
/// gift plays its opening and hides, and the reward popup's chest flies from it.
/// </summary>
public class ContentProgressRewardUI : SceneComponent
{
    public const string GiftActivateState = "gift_activate";

    [InjectService] public ContentProgressRewardService? _progressService;

    [Serialized] public UniversalText? _percentLabel;
    [Serialized] public Slider? _slider;
    [Serialized] public RectTransform? _sliderDivider;
    [Serialized] public SceneObject?[] _pointReward = [];
    [Serialized] public SceneObject? _finalRewardPosition;
    [Serialized] public Vector3 _giftPositionDelta;
    [Serialized] public SceneObject? _barStartPoint;
    /// <summary>
    /// Seconds a gift stays visible after it starts opening, and also the delay passed to the
    /// reward popup. Zero hides the gift at once and requests no delay.
    /// </summary>
    [Serialized] public float _defaultAnimTime = 1f;

    /// <summary>
    /// Starts at a value no real percentage takes, so the first update writes the label even at 0%.
    /// </summary>
    private int _lastPercent = -1;
    private int _currentPercent;
    /// <summary>
    /// Indexed by stage number, with the final gift appended after the stages, so the index the
    /// service sends with OnOpenReward picks the right gift.
    /// </summary>
    private List<SceneObject> _gifts = [];
    private readonly List<SceneObject> _dividers = [];
    private int _nextGift;
    private bool _eventsBinded;

    public IReadOnlyList<SceneObject> Gifts => _gifts;

    public IReadOnlyList<SceneObject> Dividers => _dividers;

    public int NextGift => _nextGift;

    // Bound as soon as the screen is built: the screen opens its pattern in the same frame, before any
    // first-frame hook has run.
    protected override void OnCreated()
    {
        // The injected field must be filled before the next line reads it; with no service the bar
        // counts as disabled and hides without subscribing.
        ServiceLocator.ResolveServicesInComponent(this);
        var active = _progressService?.EnableContentProgress == true;
        if (!active)
        {
            SceneObject.SetActive(false);
            return;
        }
        _lastPercent = -1;
        var service = _progressService!;
        service.OnPlayScreenOpened += OnPlayScreenOpened;
        service.OnProgressChanged += OnProgressChanged;
        service.OnOpenReward += OnOpenReward;
        service.OnEnableContentProgressChange += OnEnableContentProgressChange;
        _eventsBinded = true;
    }

    protected override void OnDestroyed()
    {
        if (!_eventsBinded || _progressService is null)
            return;
        _eventsBinded = false;
        _progressService.OnPlayScreenOpened -= OnPlayScreenOpened;
        _progressService.OnProgressChanged -= OnProgressChanged;
        _progressService.OnOpenReward -= OnOpenReward;
        _progressService.OnEnableContentProgressChange -= OnEnableContentProgressChange;
    }

    private void OnPlayScreenOpened(int stages, float progress, bool hasFinal)
    {
        // A pattern opened again on the same screen gets fresh markers.
        foreach (var old in _dividers.Concat(_gifts))
            EngineObject.Destroy(old);
        _dividers.Clear();
        _gifts = [];
        _nextGift = 0;
        var templates = _pointReward.Where(t => t is not null).Select(t => t!).ToArray();
        // Without stages or gift templates the bar has no marker to place, the final one included.
        if (stages > 0 && templates.Length > 0 && _sliderDivider is not null)
        {
            var dividerParent = _slider?.FillRect?.SceneObject.Parent ?? _slider?.SceneObject ?? SceneObject;
            for (var i = 0; i < stages; i++)
            {
                // Same formula as the service's ProgressByStage(i + 1), so markers sit where
                // stages fall due: 3 stages give 0.25, 0.5 and 0.75.
                var at = (i + 1) / (float)(stages + 1);
                var divider = Templates.Instantiate(_sliderDivider, dividerParent);
                divider.Transform.LocalScale = Vector3.One;
                divider.AnchorMin = divider.AnchorMax = new Vector2(at, 0.5f);
                divider.AnchoredPosition = Vector2.Zero;
                _dividers.Add(divider.SceneObject);
                // Stages beyond the template list reuse the first one: 2 templates over 4 stages
                // give templates 0, 1, 0, 0.
                var gift = Templates.Instantiate(i < templates.Length ? templates[i] : templates[0], divider.SceneObject, _giftPositionDelta, null);
                _gifts.Add(gift);
                if (gift.GetComponent<Animator>() is { } animator)
                    animator.Enabled = false;
                // Gifts already passed start hidden. With 3 stages and progress 0.6, gifts 0 and 1
                // are hidden and _nextGift ends at 2, the first one still showing.
                if (progress >= at)
                {
                    gift.SetActive(false);
                    _nextGift++;
                }
            }
            PlacePercentLabel(_nextGift);
            if (hasFinal && _finalRewardPosition is not null)
                _gifts.Add(Templates.Instantiate(templates[^1], _finalRewardPosition));
        }
        if (_slider is not null)
        {
            _slider.MaxValue = 1f;
            _slider.Value = progress;
        }
        UpdatePercentText(progress);
    }

    private void OnProgressChanged(float progress)
    {
        UpdatePercentText(progress);
        if (_slider is not null)
            _slider.Value = progress;
    }

    private void UpdatePercentText(float progress)
    {
        // Rounds down, so 0.999 still reads 99% and 100% appears only once progress reaches 1.
        _currentPercent = (int)MathF.Floor(progress * 100f);
        if (_currentPercent == _lastPercent)
            return;
        _lastPercent = _currentPercent;
        if (_percentLabel is not null)
            _percentLabel.text = _currentPercent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    // Halfway between the bar's start and the next gift.
    private void PlacePercentLabel(int gift)
    {
        if (_percentLabel is null || _barStartPoint is null || _gifts.Count == 0)
            return;
        // Past the last gift the label stays aimed at that last one.
        gift = Math.Clamp(gift, 0, _gifts.Count - 1);
        var label = _percentLabel.Transform;
        var p = label.Position;
        label.Position = new Vector3((_barStartPoint.Transform.Position.X + _gifts[gift].Transform.Position.X) / 2f, p.Y, p.Z);
    }

    /// <summary>
    /// Runs inside the service's GiveReward or GiveFinalReward, after the delay was reset to 0 and
    /// before the popup is prepared, so the values set here must be written synchronously.
    /// </summary>
    private void OnOpenReward(int gift)
    {
        if (gift < 0 || gift >= _gifts.Count)
            return;
        var obj = _gifts[gift];
        var animator = obj.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(GiftActivateState, 0, 0f);
        }
        if (animator is not null && _defaultAnimTime != 0 && _progressService is not null)
        {
            // The popup waits as long as the gift stays visible, so it opens about when the gift
            // disappears.
            _progressService.DelayPopupShowTime = _defaultAnimTime;
            StartRoutine(HideAfter(gift, _defaultAnimTime));
        }
        else
        {
            Hide(gift);
        }
        // A gift without a RectTransform leaves this null, and the service then sets no flying
        // start for the popup.
        if (_progressService is not null)
            _progressService.NextRewardFlyPosition = obj.GetComponent<RectTransform>();
    }

    private IEnumerator HideAfter(int gift, float seconds)
    {
        yield return Wait.Seconds(seconds);
        Hide(gift);
    }

    private void Hide(int gift)
    {
        _gifts[gift].SetActive(false);
        // Hiding gift 0 moves the label midway between the bar's start and gift 1.
        PlacePercentLabel(gift + 1);
    }

    private void OnEnableContentProgressChange(bool enabled) => SceneObject.SetActive(enabled);
}
