using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>A testing aid: stitches every cell of the field's pattern but one, which the tester then stitches by hand.</summary>
public class TestCompleteButton : SceneComponent
{
    [InjectService] public StitchController? _stitchController;
    [InjectService] public ContentProgressRewardService? _rewardService;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    /// <summary>Every cell in its palette colour except the first that is not the cut background.</summary>
    public void OnClick()
    {
        var field = _stitchController;
        var meta = field?.CurrentPattern?.MetaData;
        if (field is null || meta is null)
        {
            Log.Warning("TestCompleteButton : the field has no pattern", this);
            return;
        }
        // Stages crossed by the instant stitching pass without chests.
        if (_rewardService is not null)
            _rewardService.RewardsLocked = true;
        field.EnableCheatMode();
        try
        {
            var background = meta.CutPatternBackground ? meta.BackgroundColorIndex : -1;
            var left = -1;
            var commands = new List<PixelColorCommand>(meta.CellCount);
            for (var i = 0; i < meta.CellCount; i++)
            {
                if (left < 0 && meta.GetPixelColorIndex(i) != background)
                {
                    left = i;
                    continue;
                }
                commands.Add(new PixelColorCommand(meta.GetPixelX(i), meta.GetPixelY(i), meta.GetPixelColor(i)));
            }
            field.ColorPixels(commands, true);
        }
        finally
        {
            if (_rewardService is not null)
                _rewardService.RewardsLocked = false;
            field.DisableCheatMode();
        }
    }
}
