using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane;

/// <summary>The loading bar: creeps on its own and jumps ahead to the share of chunks the loader has done.</summary>
public class LoaderProgressBar : SceneComponent
{
    private Image? _progressBar;

    /// <summary>Fill added per second of unscaled time while the bar is not full (0.001 to 0.1).</summary>
    [Serialized]
    internal float _fakePreloadFactor = 0.1f;

    protected override void OnFirstFrame()
    {
        _progressBar = GetComponent<Image>();
        var loader = ServiceLocator.Get<Loader>(false);
        if (loader is not null)
            loader.ChunkLoadedEvent += OnNextStepLoaded;
        if (_progressBar == null)
            return;
        _progressBar.FillAmount = 0;
        StartRoutine(Creep());
    }

    private IEnumerator Creep()
    {
        while (_progressBar != null && _progressBar.FillAmount < 1)
        {
            _progressBar.FillAmount = Math.Min(1f, _progressBar.FillAmount + _fakePreloadFactor * Time.UnscaledDeltaTime);
            yield return Wait.EndOfFrame;
        }
    }

    public void OnNextStepLoaded(int step, int maxstep)
    {
        // With no markers there is no share to show: 0/0 would turn the fill into NaN for good.
        if (_progressBar == null || maxstep <= 0)
            return;
        step = Math.Min(step, maxstep);
        _progressBar.FillAmount = Math.Max((float)step / maxstep, _progressBar.FillAmount);
    }
}
