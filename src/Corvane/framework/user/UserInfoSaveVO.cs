namespace Corvane;

/// <summary>The saved facts of the installation. Dates are tick counts of local time; older saves hold culture date texts.</summary>
public sealed class UserInfoSaveVO
{
    public string InstallDate = "";
    public string PreviousLaunchDate = "";
    public int SessionCount;
    public int PlayingDaysCount;
    public string Name = "";
}
