using System.Globalization;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The consent popup's 'I am 18 or older' toggle, where its template has one: drawn exactly when the consent
/// configuration's eighteenToggleActive is 1.
/// </summary>
internal static class ConsentAgeToggle
{
    public static void Expect(PlaySession session, GDPRPopup popup)
    {
        if (popup._eigteenToggle is not { } toggle)
            return;
        var active = ServiceConfigFile.Number(ServiceConfigFile.Read(nameof(GDPRService)), "eighteenToggleActive");
        PlaySession.Expect("the consent popup's age toggle as drawn (eighteenToggleActive " + active.ToString(CultureInfo.InvariantCulture) + " in GDPRService.json)",
            PartsDrawn.Said(active == 1), PartsDrawn.Said(PartsDrawn.Drawn(session.Host, toggle.SceneObject)));
    }
}
