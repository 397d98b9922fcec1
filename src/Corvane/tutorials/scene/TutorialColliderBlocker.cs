/*
 * Uses the assigned collider or, failing that, the one on its own object; Activate and Deactivate
 * share a setter that ignores a missing collider.
 */
using Corvane.Engine;

namespace Corvane.Tutorial.Components;

/// <summary>Locks a collider by disabling it.</summary>
public sealed class TutorialColliderBlocker : BaseTutorialBlocker
{
    [Serialized]
    internal Collider? _collider;

    protected override void OnCreated() => _collider ??= GetComponent<Collider>();

    public override void Activate() => Set(false);

    public override void Deactivate() => Set(true);

    private void Set(bool value)
    {
        if (_collider is not null && _collider)
            _collider.Enabled = value;
    }
}
