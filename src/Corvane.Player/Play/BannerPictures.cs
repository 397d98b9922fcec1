using System.Globalization;
using Corvane.Engine;
using Corvane.Promo;

namespace Corvane.Player.Play;

/// <summary>A link banner opens the link and shows the picture its promotion row names, the picture as the content server holds it.</summary>
internal static class BannerPictures
{
    public static void Check(PlaySession session, PromoConfig row, BannerUrl? banner)
    {
        // The row as the bundled configuration file holds it, not as the promotions' service holds it.
        var configured = ServiceConfigFile.Row(ServiceConfigFile.Read("PromoManagerLocal"), "PromoConfigs", "PromoID", row.PromoID);
        var parts = (configured is { } r ? ServiceConfigFile.Text(r, "CustomSettings") : "").Split(',');
        if (banner is not null && parts[0].Length > 0)
            PlaySession.Expect("the link the carousel's " + row.PromoID + " banner opens (its CustomSettings in PromoManagerLocal.json)", parts[0], banner._openLinkButton?.url ?? "none");
        // Another content server than the run's own holds what it holds: its pictures are not known here.
        if (banner is null || parts.Length < 2 || parts[1].Length == 0 || session.Host.ResourcesFolder is not { } resources
            || Stitch.ContentServer.BaseAddress != BundledContentSite.BaseAddress)
            return;
        var file = Path.Combine(resources, parts[1]);
        var size = File.Exists(file) && Texture2D.ReadImageSize(File.ReadAllBytes(file)) is { } s ? Size(s.Width, s.Height) : "unreadable " + parts[1];
        var shown = banner._rawImage is { } image && image.Texture is { } texture && image.SceneObject.ActiveInHierarchy ? Size(texture.Width, texture.Height) : "none";
        PlaySession.Expect("the picture on the carousel's " + row.PromoID + " banner (" + parts[1] + " on the content server)", size, shown);
    }

    private static string Size(int width, int height) => width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
}
