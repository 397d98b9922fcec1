namespace Corvane.Tests.Fakes;

/// <summary>User info whose install date, first-launch flag and deep link the test sets.</summary>
public sealed class FakeUserInfo : IUserInfoService
{
    public bool IsLoaded => true;

    public void Load()
    {
    }

    public bool IsFirstLaunch { get; set; }

    public DateTime InstallDate { get; set; } = new(2027, 3, 15, 9, 0, 0, DateTimeKind.Local);

    public DateTime PreviousLaunchDate { get; set; }

    public int PlayingDaysCount { get; set; }

    public int SessionCount { get; set; }

    public string DeepLink { get; set; } = "";

    public string PlayerName { get; set; } = "";
}
