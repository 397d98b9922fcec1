namespace Corvane.Engine;

/// <summary>The in-game debug console: shown on request, with named actions the developers run from it.</summary>
public interface IDebugConsole
{
    bool IsShown { get; }

    void Show();

    void RegisterAction(string name, Action action);

    void UnregisterAction(string name);
}

/// <summary>Stands in for the debug console: it keeps the actions registered and runs one when a test asks.</summary>
public sealed class RecordingDebugConsole : IDebugConsole
{
    private readonly Dictionary<string, Action> _actions = [];

    public bool IsShown { get; private set; }

    public IReadOnlyCollection<string> Actions => _actions.Keys;

    public void Show() => IsShown = true;

    public void RegisterAction(string name, Action action) => _actions[name] = action;

    public void UnregisterAction(string name) => _actions.Remove(name);

    /// <summary>The developer picks the action in the console.</summary>
    public bool Run(string name)
    {
        if (!_actions.TryGetValue(name, out var action))
            return false;
        action();
        return true;
    }
}

/// <summary>The debug console of the current host; a recording stand-in unless the host sets another.</summary>
public static class DebugConsole
{
    public static IDebugConsole Client
    {
        get => SdkSlot<IDebugConsole>.Get(static _ => new RecordingDebugConsole());
        set => SdkSlot<IDebugConsole>.Set(value);
    }
}
