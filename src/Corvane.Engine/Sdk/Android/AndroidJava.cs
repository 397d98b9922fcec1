namespace Corvane.Engine;

public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>
/// The Android runtime as the headless host offers it: the current activity, its content resolver and the
/// static "getInt" of "android.provider.Settings$System". Tests change the settings or take the runtime away.
/// </summary>
public static class AndroidJava
{
    public const string SettingsSystemClass = "android.provider.Settings$System";

    public static AndroidDevice Device => GameHost.RequireCurrent().Service<AndroidDevice>();

    public static AndroidActivity GetCurrentActivity()
    {
        var device = Device;
        device.Calls.Add("currentActivity");
        if (!device.Available)
            throw new AndroidJavaException("java.lang.ClassNotFoundException: com.corvane.player.Activity");
        return new AndroidActivity(device);
    }

    public static int CallStaticInt(string className, string methodName, params object?[] args)
    {
        var device = Device;
        device.Calls.Add(className + "." + methodName);
        if (!device.Available)
            throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        if (className != SettingsSystemClass || methodName != "getInt" || args.Length != 2 || args[0] is not AndroidContentResolver || args[1] is not string name)
            throw new AndroidJavaException("java.lang.NoSuchMethodError: " + className + "." + methodName);
        return device.SystemSettings.TryGetValue(name, out var value)
            ? value
            : throw new AndroidJavaException("android.provider.Settings$SettingNotFoundException: " + name);
    }

    /// <summary>The static "getString" of "android.provider.Settings$System": the setting's text, null when the device has none.</summary>
    public static string? CallStaticString(string className, string methodName, params object?[] args)
    {
        var device = Device;
        device.Calls.Add(className + "." + methodName);
        if (!device.Available)
            throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        if (className != SettingsSystemClass || methodName != "getString" || args.Length != 2 || args[0] is not AndroidContentResolver || args[1] is not string name)
            throw new AndroidJavaException("java.lang.NoSuchMethodError: " + className + "." + methodName);
        return device.SystemTextSettings.TryGetValue(name, out var value) ? value : null;
    }
}

/// <summary>The device's side of the bridge, per host.</summary>
public sealed class AndroidDevice
{
    public bool Available { get; set; } = true;

    public Dictionary<string, int> SystemSettings { get; } = new(StringComparer.Ordinal) { ["accelerometer_rotation"] = 1 };

    /// <summary>System settings read as text.</summary>
    public Dictionary<string, string> SystemTextSettings { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];
}

public sealed class AndroidActivity
{
    private readonly AndroidDevice _device;

    internal AndroidActivity(AndroidDevice device) => _device = device;

    public AndroidContentResolver GetContentResolver()
    {
        _device.Calls.Add("getContentResolver");
        if (!_device.Available)
            throw new AndroidJavaException("java.lang.IllegalStateException: activity gone");
        return new AndroidContentResolver();
    }
}

public sealed class AndroidContentResolver;
