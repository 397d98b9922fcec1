/*
 * At creation this resolves the localisation service and finds the UniversalText on the same
 * object, then SetKey writes the translation of the key there. SetKey is public, so another key
 * can be shown later through the same path.
 */
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Shows the translation of a localisation key in the text next to it, once, from creation on.</summary>
public class LocalizedText : SceneComponent
{
    public string _key = "";

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    protected UniversalText? _universalText;

    protected override void OnCreated()
    {
        // The service must be resolved before SetKey runs, which otherwise only logs a warning.
        ServiceLocator.ResolveServicesInComponent(this, false);
        _universalText = GetComponent<UniversalText>();
        if (!string.IsNullOrEmpty(_key))
            SetKey(_key);
    }

    public void SetKey(string key)
    {
        // An empty key leaves the shown text as it is.
        if (string.IsNullOrEmpty(key))
            return;
        if (_localisationManager is null || _universalText == null)
        {
            Log.Warning("LocalizedText: SetKey " + key + ": " + (_localisationManager is null ? "no localisation service" : "no text") + " on " + SceneObject.Name, this);
            return;
        }
        _universalText!.text = _localisationManager.GetTranslation(key);
    }
}
