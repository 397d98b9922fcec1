using Corvane.Engine;

namespace Corvane.Tutorial.Data;

/// <summary>One step of a configured tutorial: its mask template and what the scene is handed with it.</summary>
public sealed class TutorialStepData
{
    [Serialized]
    internal string _id = "";

    [Serialized]
    internal string _customTriggerData = "";

    [Serialized]
    internal string _maskAssetAddress = "";

    [Serialized]
    internal bool _isActive = true;

    [Serialized]
    internal float _maskAlpha = 0.5f;

    [Serialized]
    internal bool _showArrow = true;

    public string Id => _id;

    public string CustomTriggerData => _customTriggerData;

    public string MaskAssetAddress => _maskAssetAddress;

    public bool IsActive => _isActive;

    public float MaskAlpha => Math.Clamp(_maskAlpha, 0f, 1f);

    public bool ShowArrow => _showArrow;
}
