namespace Corvane.UI;

public class PopupsManagerConfig : ServiceConfig
{
    /// <summary>Stop game time while any popup is open.</summary>
    public bool ControlTimeScale;

    /// <summary>Template names used instead of the popup's name under "Popups/".</summary>
    public PopupStringPair[]? PopupPrefabOverrides;
}

public class PopupStringPair
{
    public POPUP PopupType;
    public string StringValue = "";
}
