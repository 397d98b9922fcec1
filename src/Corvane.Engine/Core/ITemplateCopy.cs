namespace Corvane.Engine;

/// <summary>
/// An engine component whose settings live in properties rather than serialised fields: it hands them to its
/// copy when a template is instantiated. <paramref name="remap"/> turns a reference into the template into the
/// matching object of the copy (other references come back as they are).
/// </summary>
public interface ITemplateCopy
{
    void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap);
}
