using Corvane.Analytics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Links;

/// <summary>A button that reports its click with its object's name and opens its web address.</summary>
public class OpenLinkButton : ButtonClickListener
{
    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    public string url = "";

    public void SetLink(string link) => url = link;

    protected override void OnButtonClick()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        base.OnButtonClick();
        _analyticsManager?.CustomEvent("cv_btn_click", 0, new Dictionary<string, object> { ["pr_content_id"] = SceneObject.Name });
        // The address may come from remote configuration: only web pages are handed to the system.
        if (!IsWebAddress(url))
        {
            Log.Warning("OpenLinkButton " + SceneObject.Name + ": refused to open " + url + ", not an http or https address", this);
            return;
        }
        UrlUtils.OpenURL(url, "_blank");
    }

    public static bool IsWebAddress(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;
}
