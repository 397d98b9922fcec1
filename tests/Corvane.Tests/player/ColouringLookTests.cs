using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Stitch;
using Corvane.Player.Ui;
using Corvane.Skins;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>
/// The colouring screen in each interface look, as drawn: the hoop around the field and the field's backdrop, and
/// the sun/moon switch that puts on the other look for the stitching.
/// </summary>
public class ColouringLookTests
{
    // The heart with its white background cut out (the palette's last colour, marked): its corner cells are holes in the field.
    private static readonly SamplePattern Heart = CutOut(SamplePatterns.Heart());

    private static SamplePattern CutOut(SamplePattern pattern) => pattern with { Palette = [.. pattern.Palette[..^1], pattern.Palette[^1] with { A = 1 }] };

    // World points on the hoop's frame, halfway between its hole and its outer edge, one on each side.
    private static readonly Vector2[] OnTheHoop = [.. new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY }
        .Select(d => d * (SkinLook.HoopSize + SkinLook.HoopHole) / 4)];

    // The centre of the heart's top left cell, cut out with the background.
    private static readonly Vector2 CutCell = new(-FieldTemplate.QuadSize / 2 + 0.25f, FieldTemplate.QuadSize / 2 - 0.25f);

    private sealed record FieldLook(Color32[] Hoop, Color32 Backdrop, Color32 Hud);

    private static Camera FieldCamera() => SceneManager.FindAll<StitchControllerGame>().Single(g => g.IsActiveAndEnabled)._camera!;

    private static FieldLook Read(GameHost host)
    {
        var screen = ScreenPixels.Read(host);
        var camera = FieldCamera();
        Color32 At(Vector2 world)
        {
            var p = camera.WorldToScreenPoint(new Vector3(world, 0));
            return screen.Pixels[(int)p.X + (int)p.Y * screen.Width];
        }
        var hud = SceneManager.FindAll<Engine.UI.Image>().First(i => i.IsActiveAndEnabled && i.SceneObject.Name.EndsWith("Counter", StringComparison.Ordinal));
        var plate = screen.Under(hud.SceneObject).GroupBy(p => p).MaxBy(g => g.Count())!.Key;
        return new FieldLook([.. OnTheHoop.Select(At)], At(CutCell), plate);
    }

    private static Color32 Item(string skin, string item) => (Color32)SkinsManager.GetSkinItem(item, SkinLook.InterfaceGroup, skin)!.GetColor() with { A = 255 };

    private static BootedGame Colouring(SamplePattern pattern, Action<string>? prepare = null)
    {
        var game = new BootedGame(pattern, tutorialDone: true, prepare: prepare);
        Assert.Null(new OpenPatternStep(pattern.Id).Run(game.Session));
        game.Session.StepSeconds(1);
        return game;
    }

    [Fact]
    public void TheFieldSitsInTheSkinsHoopOverTheSkinsBackdropAndItsPicturesShowNeither()
    {
        using var game = Colouring(Heart);
        var (host, session) = (game.Host, game.Session);
        var snapshot = SceneManager.FindAll<StitchControllerGame>().Single(g => g.IsActiveAndEnabled).ScreenShootCamera!;
        var looks = new Dictionary<string, FieldLook>();
        var previews = new Dictionary<string, Color32[]>();
        foreach (var skin in SkinLook.Skins)
        {
            SkinsManager.SetActiveSkin(skin, SkinLook.InterfaceGroup);
            session.StepSeconds(0.5f);
            var look = looks[skin] = Read(host);

            // One wood all round, standing out from the backdrop; the cut-out cell shows the backdrop, never the hoop.
            Assert.Single(look.Hoop.Distinct());
            Assert.Equal(Item(skin, SkinLook.FieldBackdrop), look.Backdrop);
            Assert.True(InterfaceContrast(look.Hoop[0], look.Backdrop) >= 1.5, skin + ": the hoop " + look.Hoop[0] + " on " + look.Backdrop);
            var picture = snapshot.TakeScreenShoot(StichConstants.PreviewLocalTextureSize)!;
            previews[skin] = picture.GetPixels32();
        }

        Assert.NotEqual(looks["Linen"].Hoop[0], looks["Evening"].Hoop[0]);
        // The pattern's own pictures (list previews, replays) are drawn as they always were, whatever the look.
        Assert.Equal(previews["Linen"], previews["Evening"]);
        Assert.DoesNotContain(looks["Evening"].Backdrop, previews["Evening"]);
        Assert.DoesNotContain(looks["Evening"].Hoop[0], previews["Evening"]);
    }

    private static string ActiveLook() => SkinsManager.GetActiveSkin(SkinLook.InterfaceGroup)!.name;

    private static Button Switch(string shown) =>
        SceneManager.FindAll<ButtonSkinSwitch>().Single(b => b.IsActiveAndEnabled && b.SceneObject.Name == shown).GetComponent<Button>()!;

    /// <summary>Leaves the pattern through the exit popup's lobby button, and lets the saves of the way out be written.</summary>
    private static void BackToLobby(PlaySession session)
    {
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        var screens = ServiceLocator.Get<IScreenService>()!;
        session.Host.Input.PressBack();
        session.Host.Step(PlaySession.FrameSeconds);
        Assert.True(session.StepUntil(() => popups.IsPopupShowing(POPUP.PopupContentExit), 10));
        session.StepSeconds(0.5f);
        var lobby = popups.GetCurrentPopup()!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "GoToLobbyButton");
        session.Tap(PatternPlayer.CentreOf(lobby));
        Assert.True(session.StepUntil(() => screens.GetCurrentScreen() is LobbyScreen { IsShowing: true } && !popups.IsPopupShowing(), 30));
        session.StepSeconds(2);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void TheLookSwitchPutsOnTheEveningForTheFieldAndTheHudAndTheNextStartKeepsIt()
    {
        using var kept = new TempFolder();
        using (var game = Colouring(Heart))
        {
            var (host, session) = (game.Host, game.Session);
            var day = Read(host);
            Assert.Equal(Item("Linen", SkinLook.Surface), day.Hud);

            var logged = host.Logs.Entries.Count;
            session.Tap(PatternPlayer.CentreOf(Switch("Sun")));
            var tap = host.Logs.Entries.Skip(logged).Select(e => e.Message).ToList();
            session.StepSeconds(0.5f);
            var evening = Read(host);

            Assert.Equal("Evening", ActiveLook());
            Assert.Equal(Item("Evening", SkinLook.FieldBackdrop), evening.Backdrop);
            Assert.Equal(Item("Evening", SkinLook.Surface), evening.Hud);
            Assert.NotEqual(day.Hoop[0], evening.Hoop[0]);
            Assert.Single(evening.Hoop.Distinct());
            Switch("Moon");
            // The switch itself writes nothing: the look rides on the saves the screen makes anyway.
            Assert.DoesNotContain(tap, m => m.StartsWith("SaveService: Save", StringComparison.Ordinal));

            BackToLobby(session);
            CopyFolder(host.DataFolder, kept.Path);
        }

        using var again = Colouring(Heart, data => CopyFolder(kept.Path, data));
        Assert.Equal("Evening", ActiveLook());
        var look = Read(again.Host);
        Assert.Equal(Item("Evening", SkinLook.FieldBackdrop), look.Backdrop);
        Assert.Equal(Item("Evening", SkinLook.Surface), look.Hud);
        Switch("Moon");
    }

    private static double InterfaceContrast(Color32 a, Color32 b)
    {
        static double Luminance(Color32 c)
        {
            static double Channel(byte v)
            {
                var s = v / 255.0;
                return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        }
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
