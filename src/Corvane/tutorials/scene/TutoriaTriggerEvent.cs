using Corvane.Engine;
using Corvane.Tutorial.Data;

namespace Corvane.Tutorial;

/// <summary>Raised by a binder when its step's trigger fires, with the binding it fired for.</summary>
public sealed class TutoriaTriggerEvent : SceneEvent<TutorialSnapDataVO>;
