/*
 * Toggles RaycastTarget rather than Enabled on the assigned graphic, or on the one found on its
 * own object, so the graphic stays drawn while locked.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tutorial.Components;

/// <summary>Locks a UI graphic by making it miss pointer hits.</summary>
public sealed class TutorialGraphicBlocker : BaseTutorialBlocker
{
    [Serialized]
    internal Graphic? _graphic;

    protected override void OnCreated() => _graphic ??= GetComponent<Graphic>();

    public override void Activate() => Set(false);

    public override void Deactivate() => Set(true);

    private void Set(bool value)
    {
        if (_graphic is not null && _graphic)
            _graphic.RaycastTarget = value;
    }
}
