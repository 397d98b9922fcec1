using System.Text.Json.Serialization;
using Corvane.Engine;

namespace Corvane.TutorialContent;

/// <summary>Whether content tutorials run, and their templates: a template's object name is the tutorial id.</summary>
public sealed class TutorialContentServiceConfig : ServiceConfig
{
    public bool IsTutorialOn;

    /// <summary>Shipped with the scene data; remote values reach only the plain fields.</summary>
    [JsonIgnore]
    public List<SceneObject> TutorialObjects = [];
}
