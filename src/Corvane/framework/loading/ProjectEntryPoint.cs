using Corvane.Engine;

namespace Corvane;

/// <summary>(LEGACY component) USE Loader instead. Keeps the first entry object alive; later copies switch theirs off.</summary>
public class ProjectEntryPoint : SceneComponent
{
    public SceneObject? entryPointObject;

    static ProjectEntryPoint() => GameHost.RegisterStaticReset(() => ProjectEntryPointAlreadyAdded = false);

    public static bool ProjectEntryPointAlreadyAdded { get; private set; }

    protected override void OnCreated()
    {
        if (entryPointObject == null)
            return;
        if (ProjectEntryPointAlreadyAdded)
        {
            entryPointObject.SetActive(false);
            return;
        }
        ProjectEntryPointAlreadyAdded = true;
        entryPointObject.SetActive(true);
        entryPointObject.MarkPersistent();
    }
}
