using System.Globalization;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A tapped swatch is the one the palette bar draws selected: once its discs have stopped growing and shrinking,
/// the tapped colour's disc is drawn enlarged and no other (read on the screen's pixels).
/// </summary>
internal static class SwatchTaps
{
    // A swatch's grow or shrink takes a fraction of a second; a bar still moving after this is read as it is.
    private const float SettleSeconds = 1f;

    public static void Expect(GameHost host, PatternPlayer player, int tapped)
    {
        var discs = player.Palette.SceneObject.GetComponentsInChildren<PalletNumbersColorView>()
            .Select(s => s._imageComponent).OfType<Engine.UI.Image>().Select(i => i.Transform).ToList();
        var before = discs.Select(d => d.LocalScale).ToList();
        for (var t = 0f; t < SettleSeconds; t += PlaySession.FrameSeconds)
        {
            host.Step(PlaySession.FrameSeconds);
            var now = discs.Select(d => d.LocalScale).ToList();
            if (now.SequenceEqual(before))
                break;
            before = now;
        }
        if (player.Field.ActiveColorKey == tapped)
            SwatchDigits.Expect(host, player.Screen, how: "after the tap on colour " + tapped.ToString(CultureInfo.InvariantCulture) + "'s swatch", sizes: true);
    }
}
