using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Writes two settable values into its image's material every frame, so an animation of them reaches it.</summary>
public class MaterialAnimatorHelper : SceneComponent
{
    public Image? targetImage;
    public string _propertyOne = "";
    public float _valueOne = 1f;
    public string _propertyTwo = "";
    public float _valueTwo = 1f;
    protected Material? _targetMaterial;

    protected override void OnFirstFrame() => _targetMaterial = MaterialCopy.Own(targetImage);

    protected override void OnFrame()
    {
        if (_targetMaterial == null)
            return;
        if (!string.IsNullOrEmpty(_propertyOne))
            _targetMaterial!.SetFloat(_propertyOne, _valueOne);
        if (!string.IsNullOrEmpty(_propertyTwo))
            _targetMaterial!.SetFloat(_propertyTwo, _valueTwo);
    }
}
