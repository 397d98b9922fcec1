/*
 * Fetches the material once at the first frame, then writes the property every frame while both
 * name and material are present.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Drives a float property of its image's material with the time since start.</summary>
public class AnimatedMaterial : SceneComponent
{
    public string MaterialProperty = "";
    public Image? targetImage;
    public float AnimationSpeed = 1f;
    public bool UnscaledTime;
    protected Material? _targetMaterial;

    protected override void OnFirstFrame() => _targetMaterial = MaterialCopy.Own(targetImage);

    protected override void OnFrame()
    {
        if (string.IsNullOrEmpty(MaterialProperty) || _targetMaterial == null)
            return;
        var time = UnscaledTime ? Time.RealTime : Time.GameTime;
        // Computed from total time, not accumulated: at 10 seconds, raising AnimationSpeed from 1
        // to 2 jumps the value from 10 to 20.
        _targetMaterial!.SetFloat(MaterialProperty, time * AnimationSpeed);
    }
}
