namespace Corvane;

/// <summary>Facts about the player's installation and sessions.</summary>
public interface IUserInfoService : IService
{
    bool IsFirstLaunch { get; }

    DateTime InstallDate { get; }

    DateTime PreviousLaunchDate { get; }

    int PlayingDaysCount { get; }

    int SessionCount { get; }

    /// <summary>Set by a push message that carries a link; kept in memory only.</summary>
    string DeepLink { get; set; }

    string PlayerName { get; set; }
}
