using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Gives its object one scale on tablets and another on phones.</summary>
public class AdaptiveSize : SceneComponent
{
    public float _sizeOnSmallScreen = 1f;
    public float _sizeOnBigScreen = 1f;

    protected override void OnFirstFrame() =>
        Transform.LocalScale = new Vector3(ScreenUtility.IsTablet() ? _sizeOnBigScreen : _sizeOnSmallScreen);
}
