using Corvane.Engine;

namespace Corvane.TutorialContent;

/// <summary>
/// Keeps content-tutorial records as preference keys; only a key's presence counts. The preference store is
/// shared by every subsystem, so a reset deletes only the keys this controller can derive from the configured
/// tutorials (each id, each id_tag and the all-done key), never the whole store.
/// </summary>
public sealed class TutorialSaveControllerByPlayerPrefs : SceneComponent, ITutorialContentSaveController
{
    public string TUTORIAL_PREFIX = "C_TUTORIAL_";

    public string ALL_COPMPELE_TUTORIAL_PREFIX = "C_TUTORIAL_All_DONE";

    /// <summary>Debugging switch: resets the content-tutorial records at start.</summary>
    [Serialized]
    internal bool _clearPrefsOnInit;

    public void Init()
    {
        if (_clearPrefsOnInit)
            ClearAll();
    }

    public void Complete(string tutorialId) => Preferences.SetInt(TUTORIAL_PREFIX + tutorialId, 1);

    public void Complete(string tutorialId, string step) => Preferences.SetInt(StepKey(tutorialId, step), 1);

    public bool IsComplete(string tutorialId, string step) => Preferences.HasKey(StepKey(tutorialId, step));

    public bool IsComplete(string tutorialId) => Preferences.HasKey(TUTORIAL_PREFIX + tutorialId);

    public bool AllTutorialsComplete
    {
        get => Preferences.HasKey(ALL_COPMPELE_TUTORIAL_PREFIX);
        set
        {
            if (value)
                Preferences.SetInt(ALL_COPMPELE_TUTORIAL_PREFIX, 1);
            else
                Preferences.DeleteKey(ALL_COPMPELE_TUTORIAL_PREFIX);
        }
    }

    public bool IsAllTutroialsComplete() => AllTutorialsComplete;

    public void ClearSave(string tutorialId, string step)
    {
        if (string.IsNullOrEmpty(tutorialId))
        {
            ClearAll();
            return;
        }
        Preferences.DeleteKey(string.IsNullOrEmpty(step) ? TUTORIAL_PREFIX + tutorialId : StepKey(tutorialId, step));
    }

    private string StepKey(string tutorialId, string step) => TUTORIAL_PREFIX + tutorialId + "_" + step;

    private void ClearAll()
    {
        foreach (var template in ConfiguredTutorials())
        {
            var id = template.Name;
            Preferences.DeleteKey(TUTORIAL_PREFIX + id);
            foreach (var step in template.GetComponent<TutorialContentObject>()?.Steps ?? [])
                if (step is not null)
                    Preferences.DeleteKey(StepKey(id, step.StepTeg ?? ""));
        }
        Preferences.DeleteKey(ALL_COPMPELE_TUTORIAL_PREFIX);
    }

    private IEnumerable<SceneObject> ConfiguredTutorials() =>
        GetComponent<TutorialContentService>()?.Templates.Where(t => t is not null && t) ?? [];
}
