using Corvane.Engine;

namespace Corvane;

/// <summary>A handle of an Android class by name, calling its static methods through the engine's bridge.</summary>
public sealed class AndroidJavaClassHandle(string className)
{
    public string ClassName { get; } = className;

    public void CallStatic(string methodName, params object?[] args) => AndroidJava.CallStatic(ClassName, methodName, args);
}
