using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane;

/// <summary>Resets a recycling list 1.5 s of game time after the last screen-size change, so quick changes give one reset.</summary>
public class UpdateLoopListOnScreenChange : SceneComponent
{
    public LoopListView? _loopList;

    protected override void OnEnabled() => ScreenUtility.SubscribeToScreenChangeEvent(OnScreenChanged);

    protected override void OnDisabled() => ScreenUtility.UnsubscribeToScreenChangeEvent(OnScreenChanged);

    private void OnScreenChanged()
    {
        StopAllRoutines();
        StartRoutine(ResetLater());
    }

    private IEnumerator ResetLater()
    {
        yield return Wait.Seconds(1.5f);
        if (EngineObject.IsAlive(_loopList) && _loopList!.IsInited)
            _loopList.SetListItemCount(_loopList.ItemTotalCount, resetPos: true);
    }
}
