/*
 * Places the tutorial's hand image over a plain coloured backdrop, renders one frame and counts
 * the pixels under the image. Both the hand's white and the backdrop's colour must take up a fair
 * share, so a solid box or an invisible hand fails.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Tutorials;
using Corvane.Player.Ui;

namespace Corvane.Tests.Player;

/// <summary>The tutorial's hand as drawn: a pointer over what lies behind it, not a white box.</summary>
public class TutorialHandLookTests
{
    [Theory]
    [InlineData(TutorialTemplates.FieldView, "HandImage")]
    [InlineData(TutorialTemplates.NextLevelView, "Arrow")]
    public void TheHandShowsWhatLiesBehindItAroundItsFinger(string view, string hand)
    {
        using var host = new GameHost();
        host.Screen.SetSize(1080, 1920);
        var backdrop = new SceneObject("Backdrop");
        // The negative order puts the backdrop behind the tutorial's canvas.
        backdrop.AddComponent<Canvas>(c => c.SortingOrder = -1);
        UiKit.Stretch(new SceneObject("Fill", backdrop)).SceneObject.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.4f, 0.6f, 1f));
        var root = view == TutorialTemplates.FieldView ? TutorialTemplates.FirstStartView(null) : TutorialTemplates.FirstStartNextLevelView(null);
        var image = root.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.SceneObject.Name == hand);
        image.SceneObject.SetActive(true);
        image.Transform.Position = new Vector3(540, 960, 0);
        host.Step();

        var under = ScreenPixels.Read(host).Under(image.SceneObject);
        // The fill colour in bytes: 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153.
        var behind = new Color32(51, 102, 153, 255);
        var white = new Color32(255, 255, 255, 255);
        // More than a fifth of the pixels must match exactly; blended edge pixels count for
        // neither colour.
        Assert.True(under.Count(p => p == white) > under.Length / 5, "the hand's white is drawn");
        Assert.True(under.Count(p => p == behind) > under.Length / 5, "what lies behind shows around the finger");
    }
}
