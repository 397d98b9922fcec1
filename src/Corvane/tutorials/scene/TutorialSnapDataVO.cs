namespace Corvane.Tutorial.Data;

/// <summary>A copy of the binding a binder took for the running step; from no binding, empty and inactive.</summary>
public readonly record struct TutorialSnapDataVO(
    string TutorId,
    string StepId,
    string MaskId,
    string CustomTriggerData,
    bool PointerClickTrigger,
    bool DisableTriggering,
    bool IsActive)
{
    public static TutorialSnapDataVO From(TutorialSnapData? binding) => binding is null
        ? new TutorialSnapDataVO("", "", "", "", false, false, false)
        : new TutorialSnapDataVO(binding.TutorialId ?? "", binding.StepId ?? "", binding.MaskId ?? "", binding.customTriggerData ?? "",
            binding.pointerClickTrigger, binding.DisableTriggering, true);
}
