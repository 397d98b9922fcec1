using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>A busy indicator of the stitch screens: every 0.1 s of real time the next segment takes a new light colour.</summary>
public class SpinnerColorAnimation : SceneComponent
{
    [Serialized] public Image[] _images = [];

    private int _currentImageToColor;

    protected override void OnEnabled()
    {
        if (_images.Length > 0)
            StartRoutine(AnimateSpinner());
    }

    private IEnumerator AnimateSpinner()
    {
        while (true)
        {
            _currentImageToColor = (_currentImageToColor + 1) % _images.Length;
            var image = _images[_currentImageToColor];
            if (image != null)
                image.Color = new Color(EngineRandom.Range(0.4f, 0.9f), EngineRandom.Range(0.4f, 0.9f), EngineRandom.Range(0.4f, 0.9f), 1f);
            yield return Wait.RealSeconds(0.1f);
        }
    }
}
