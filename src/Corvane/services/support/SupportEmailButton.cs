using System.Globalization;
using System.Text;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Support;

/// <summary>
/// Opens the mail client with a message to support: the subject names the project, the body holds the
/// device's data and, when the project configuration asks for it, the tail of the session's log.
/// </summary>
public class SupportEmailButton : ButtonClickListener
{
    public const float RetrySeconds = 1f;

    protected ProjectConfig? _projectConfig;

    /// <summary>The recipient; the project configuration's support address replaces it when that is set.</summary>
    public string SupportEmail = "";

    /// <summary>The subject.</summary>
    public string MailTheme = "";

    public int _maxCharsInLog = 16000;

    public bool Inited;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        TryInit().Forget(this);
    }

    public async Task TryInit()
    {
        while (!Inited && EngineObject.IsAlive(this))
        {
            _projectConfig = ServiceLocator.Get<ProjectConfig>(true);
            if (_projectConfig is not null && _projectConfig.IsLoaded)
            {
                if (!string.IsNullOrEmpty(_projectConfig.SupportEmail))
                    SupportEmail = _projectConfig.SupportEmail;
                if (!string.IsNullOrEmpty(_projectConfig.ProjectCode))
                    MailTheme = "Support " + _projectConfig.ProjectCode;
                else if (string.IsNullOrEmpty(MailTheme))
                    MailTheme = Application.ProductName;
                Inited = true;
                return;
            }
            await Frames.Delay(RetrySeconds, realTime: true);
        }
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (!Inited || _projectConfig is null)
        {
            Log.Warning("SupportEmailButton not inited yet", this);
            return;
        }
        var body = GetDefaultDeviceInfo();
        if (_projectConfig.IncludeLogs && ServiceLocator.Get<IDebugLogHandler>(true) is { } logHandler)
        {
            var log = logHandler.GetLogAsString(_projectConfig.LogInfo, _projectConfig.LogWarnings, _projectConfig.LogError, _projectConfig.LogException);
            body.Append(log.Length > _maxCharsInLog ? log[^Math.Max(0, _maxCharsInLog)..] : log);
        }
        EmailUtil.SendEmail(SupportEmail, MailTheme, body.ToString());
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent(AnalyticsNames.Of(AnalyticsEvents.cv_support_send), 0, null);
    }

    public virtual StringBuilder GetDefaultDeviceInfo() => DeviceInfoText(Application.ProductName);

    protected static StringBuilder DeviceInfoText(string productName) =>
        new(string.Format(CultureInfo.InvariantCulture, "\n Describe your problem please: \n \n{0} \n device:{1} \n os:{2} version:\n{3} \n udid:{4} \n \n ",
            productName, DeviceInfo.Model, DeviceInfo.OperatingSystem, Application.Version, DeviceInfo.UniqueIdentifier));
}

/// <summary>The game's support button: it may show another product name in the body.</summary>
public class StitchSupportEmailButton : SupportEmailButton
{
    public string _overrideApplicationName = "";

    public override StringBuilder GetDefaultDeviceInfo() =>
        DeviceInfoText(string.IsNullOrEmpty(_overrideApplicationName) ? Application.ProductName : _overrideApplicationName);
}
