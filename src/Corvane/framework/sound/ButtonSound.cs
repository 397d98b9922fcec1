using Corvane.UI;

namespace Corvane;

/// <summary>Plays one sound id when its button is clicked.</summary>
public class ButtonSound : ButtonClickListener
{
    [InjectService]
    protected ISoundService? _soundManager;

    public string soundId = "";

    protected override void OnCreated() => ServiceLocator.ResolveServicesInComponent(this, false);

    protected override void OnButtonClick() => _soundManager?.Play(soundId);
}
