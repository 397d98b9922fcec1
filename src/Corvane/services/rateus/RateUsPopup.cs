using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Promo;
using Corvane.UI;

namespace Corvane.RateUs;

/// <summary>
/// The rate-us popup. With a rate button, on the stores that have their own review dialog, it presses that
/// button at once and closes; otherwise the player picks stars and is led to a page for high or low ratings.
/// </summary>
public class RateUsPopup : PromoPopup
{
    public const int PageHighRating = 2;
    public const int PageLowRating = 3;

    public RateUsButton? _rateUsButton;
    public SceneObject[] Steps = [];
    public Image[] Stars = [];
    public Color ChoisedStarColor = Color.White;
    public Color NotChoisedStarColor = new(0.5f, 0.5f, 0.5f, 1f);
    public UniversalText? ReviewText;
    public string[] ReviewTexts = [];
    public Animator? TutorialAnimator;
    private int _stars;
    private bool _begun;

    public int ChosenStars => _stars;

    // A popup loaded from its address may have its first frame before it is shown: it starts at its first
    // frame as a shown popup, after the popups manager has finished showing it.
    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_begun && IsShowing)
            Begin();
    }

    private void Begin()
    {
        _begun = true;
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_rateus_show", 0, null);
        if (_rateUsButton is not null)
        {
            _rateUsButton.ClickedEvent += Rated;
            if (StoreConstants.GetCurrentStore() is STORE.Appstore or STORE.GooglePlay)
            {
                _rateUsButton.Press();
                // Rated has closed it already unless the press was refused: close once, with its animation.
                if (IsShowing)
                    Close();
                return;
            }
        }
        if (Platform.Current == RuntimePlatform.IPhonePlayer)
        {
            _stars = 5;
            FinalStep();
        }
        else
        {
            ShowStep(0);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_rateUsButton is not null)
            _rateUsButton.ClickedEvent -= Rated;
    }

    public void ShowStep(int step)
    {
        for (var i = 0; i < Steps.Length; i++)
            Steps[i].SetActive(i == step);
    }

    public void StarChoised(int star)
    {
        if (Platform.Current == RuntimePlatform.IPhonePlayer)
            return;
        _stars = star;
        if (TutorialAnimator is not null)
        {
            // The hint freezes on its first frame once the player has chosen.
            TutorialAnimator.Play(TutorialAnimator.GetCurrentAnimatorStateInfo(0).Name, 0, 0f);
            TutorialAnimator.Speed = 0;
        }
        UpdateView();
        FinalStep();
    }

    public void UpdateView()
    {
        for (var i = 0; i < Stars.Length; i++)
            Stars[i].Color = i < _stars ? ChoisedStarColor : NotChoisedStarColor;
        if (ReviewText is not null && _stars >= 1 && _stars <= ReviewTexts.Length)
            ReviewText.text = ReviewTexts[_stars - 1];
    }

    public void FinalStep() => ShowStep(_stars < 4 ? PageLowRating : PageHighRating);

    public void Rated() => Close();
}
