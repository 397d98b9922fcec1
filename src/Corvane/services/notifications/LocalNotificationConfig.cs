using Corvane.Engine;

namespace Corvane.Notifications;

/// <summary>The configured local notifications; a notification's position in the list is its id.</summary>
public sealed class LocalNotificationConfig : ServiceConfig
{
    public Color32 NotificationLightColor = Color32.White;

    public List<LocalNotificationObject> Notifications = [];
}

/// <summary>One configured notification and the title and text pairs it rotates through.</summary>
public sealed class LocalNotificationObject
{
    /// <summary>Unique notification identifier.</summary>
    public string? Token;

    public Color BGColor = Color.White;

    public bool Vibrate = true;

    public bool Lights = true;

    public bool Sound = true;

    public string BigIcon = "";

    public string? SoundName;

    /// <summary>Localisation key of the title used when the chosen pair has none.</summary>
    public string? DefaultTitle;

    public bool UseRandomText;

    public List<NotificationTextData> TextList = [];
}

/// <summary>A title and a text, both localisation keys.</summary>
public sealed class NotificationTextData
{
    public string? Title;

    public string? Text;

    public NotificationTextData()
    {
    }

    public NotificationTextData(string? title, string? text)
    {
        Title = title;
        Text = text;
    }
}
