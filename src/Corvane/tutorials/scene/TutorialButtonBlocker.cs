/*
 * Takes the Selectable on its own object unless the field is already set; both calls write its
 * Enabled flag through one helper, which skips a null or dead control.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tutorial;

/// <summary>Locks a selectable control by disabling it.</summary>
public sealed class TutorialButtonBlocker : BaseTutorialBlocker
{
    [Serialized]
    internal Selectable? _button;

    protected override void OnCreated() => _button ??= GetComponent<Selectable>();

    public override void Activate() => SetEnabled(false);

    public override void Deactivate() => SetEnabled(true);

    private void SetEnabled(bool value)
    {
        if (_button is not null && _button)
            _button.Enabled = value;
    }
}
