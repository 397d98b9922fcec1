using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>The screen's fingerprint: the same while nothing a player sees changes, another after any change.</summary>
public class ScreenSignatureTests
{
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a picture fading in", true)]
    [InlineData("a panel's group fading", true)]
    [InlineData("a button sliding", true)]
    [InlineData("the panel holding it sliding", true)]
    [InlineData("a text changing", true)]
    [InlineData("a picture arriving", true)]
    [InlineData("a panel switched off", true)]
    public void ChangesWithWhatTheScreenShows(string change, bool changes)
    {
        using var host = new GameHost();
        host.Screen.SetSize(400, 300);
        var canvas = new SceneObject("Screen");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 200));
        var panelRect = RectTransform.Of(panel);
        var group = panel.AddComponent<CanvasGroup>();
        var button = new SceneObject("Button", panel);
        var rect = button.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 50));
        var image = button.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.5f));
        var label = new SceneObject("Label", panel).AddComponent<Text>(t => t.text = "02:59:59");
        var picture = new SceneObject("Picture", panel).AddComponent<RawImage>();
        host.Step();
        var before = ScreenSignature.Of(host);

        switch (change)
        {
            case "a picture fading in":
                image.Color = new Color(1, 1, 1, 0.6f);
                break;
            case "a panel's group fading":
                group.Alpha = 0.9f;
                break;
            case "a button sliding":
                rect.AnchoredPosition = new Vector2(5, 0);
                break;
            case "the panel holding it sliding":
                panelRect.AnchoredPosition = new Vector2(0, 7);
                break;
            case "a text changing":
                label.text = "02:59:58";
                break;
            case "a picture arriving":
                picture.Texture = new Texture2D(2, 2);
                break;
            case "a panel switched off":
                panel.SetActive(false);
                break;
        }
        host.Step();

        Assert.Equal(changes, ScreenSignature.Of(host) != before);
    }
}
