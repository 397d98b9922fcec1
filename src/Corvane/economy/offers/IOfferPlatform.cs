namespace Corvane.Offers;

/// <summary>One offer-wall vendor behind the offer service.</summary>
public interface IOfferPlatform
{
    /// <summary>Offers became available.</summary>
    event Action? Available;

    /// <summary>The player earned a reward: a currency name and an amount.</summary>
    event Action<string, int>? RewardEvent;

    bool IsOfferAvailable { get; }

    void Init(bool useBackendRewards);

    void ShowOffersWindow(Action? showCallback, Action? closeCallback, Action? errorCallback);
}

/// <summary>The offer wall as the game sees it.</summary>
public interface IOfferService
{
    event Action? Available;

    event Action<string, int>? RewardEvent;

    void ShowOffersWindow(Action? showCallback, Action? closeCallback, Action? errorCallback);

    bool IsOfferAvailable { get; }
}
