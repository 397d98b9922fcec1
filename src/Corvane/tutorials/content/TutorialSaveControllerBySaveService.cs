/*
 * Stores completed tutorials and steps as strings in one record object registered with the save
 * service. Init must run first, as it registers and loads that object; Add and ClearSave then
 * change its list and call Save. Without a save service the records last only as long as this
 * component.
 */
using Corvane.Engine;

namespace Corvane.TutorialContent;

/// <summary>Keeps content-tutorial records in the save document under "TutorialsSave".</summary>
public sealed class TutorialSaveControllerBySaveService : SceneComponent, ITutorialContentSaveController
{
    public const string SaveKey = "TutorialsSave";

    [InjectService]
    internal ISaveService? _saveManager;

    [Serialized]
    internal bool _clearSaveOnInit;

    /// <summary>
    /// This one instance is registered with the save service, so changes must be made in place.
    /// </summary>
    private readonly TutorialContentSaveVO _saveVO = new();

    internal TutorialContentSaveVO SaveVO => _saveVO;

    public void Init()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        _saveManager?.RegisterAndLoad(SaveKey, _saveVO);
        // Guards against a list that is null after loading, on which the queries below would
        // throw.
        _saveVO.TutorialsComplete ??= [];
        if (!_clearSaveOnInit)
            return;
        _saveVO.AllTutoralComplete = false;
        _saveVO.TutorialsComplete.Clear();
    }

    public void Complete(string tutorialId) => Add(tutorialId);

    /// <summary>
    /// Step "tap" of tutorial "intro" becomes "intro_tap"; IsComplete and ClearSave must build the
    /// same string to find it.
    /// </summary>
    public void Complete(string tutorialId, string step) => Add(tutorialId + "_" + step);

    public bool IsComplete(string tutorialId, string step) => _saveVO.TutorialsComplete.Contains(tutorialId + "_" + step);

    public bool IsComplete(string tutorialId) => _saveVO.TutorialsComplete.Contains(tutorialId);

    public bool AllTutorialsComplete
    {
        get => _saveVO.AllTutoralComplete;
        set
        {
            _saveVO.AllTutoralComplete = value;
            _saveManager?.Save(false);
        }
    }

    public bool IsAllTutroialsComplete() => AllTutorialsComplete;

    public void ClearSave(string tutorialId, string step)
    {
        if (string.IsNullOrEmpty(tutorialId))
        {
            _saveVO.TutorialsComplete.Clear();
            _saveManager?.Save(false);
            return;
        }
        var entry = string.IsNullOrEmpty(step) ? tutorialId : tutorialId + "_" + step;
        if (_saveVO.TutorialsComplete.Remove(entry))
            _saveManager?.Save(false);
    }

    /// <summary>
    /// Skipping an entry already present avoids a needless save and keeps entries unique, so the
    /// single Remove in ClearSave is enough.
    /// </summary>
    private void Add(string entry)
    {
        if (_saveVO.TutorialsComplete.Contains(entry))
            return;
        _saveVO.TutorialsComplete.Add(entry);
        _saveManager?.Save(false);
    }
}
