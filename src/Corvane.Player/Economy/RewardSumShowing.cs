using Corvane.Engine;

namespace Corvane.Player.Economy;

/// <summary>
/// The HUD's "+count" after a reward flight: shown by the flight's end, it hides itself after a moment of real
/// time, so it does not stay over the screens that follow. A later flight shows it anew for as long.
/// </summary>
internal sealed class RewardSumShowing : SceneComponent
{
    private float _left;

    public float Seconds { get; set; } = HudChildren.RewardSumSeconds;

    public void Shown() => _left = Seconds;

    protected override void OnFrame()
    {
        if (_left <= 0)
            return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
            SceneObject.SetActive(false);
    }
}
