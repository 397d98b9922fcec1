namespace Corvane.Engine;

public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>
/// The Android runtime as the headless host offers it: the current activity, its content resolver and the
/// static "getInt" of "android.provider.Settings$System". Tests change the settings or take the runtime away.
/// </summary>
public static class AndroidJava
{
    public const string SettingsSystemClass = "android.provider.Settings$System";
    public const string SystemClass = "java.lang.System";
    public const string GoogleApiAvailabilityClass = "com.google.android.gms.common.GoogleApiAvailability";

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

    /// <summary>
    /// The static "getString" of "android.provider.Settings$System" (the setting's text, null when the device has
    /// none) or the static "getProperty" of "java.lang.System" (the system property, null when unset).
    /// </summary>
    public static string? CallStaticString(string className, string methodName, params object?[] args)
    {
        var device = Device;
        device.Calls.Add(className + "." + methodName);
        if (!device.Available)
            throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        if (className == SystemClass && methodName == "getProperty" && args is [string property])
            return device.SystemProperties.TryGetValue(property, out var prop) ? prop : null;
        if (className != SettingsSystemClass || methodName != "getString" || args.Length != 2 || args[0] is not AndroidContentResolver || args[1] is not string name)
            throw new AndroidJavaException("java.lang.NoSuchMethodError: " + className + "." + methodName);
        return device.SystemTextSettings.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>A static method without result of a plug-in class the device carries (see <see cref="AndroidDevice.Plugins"/>).</summary>
    public static void CallStatic(string className, string methodName, params object?[] args)
    {
        var device = Device;
        device.Calls.Add(className + "." + methodName);
        if (!device.Available || !device.Plugins.TryGetValue(className, out var plugin))
            throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        plugin(methodName, args);
    }

    /// <summary>"isGooglePlayServicesAvailable" of the availability object ("getInstance" of its class) for the activity.</summary>
    public static int IsGooglePlayServicesAvailable(AndroidActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        var device = Device;
        device.Calls.Add(GoogleApiAvailabilityClass + ".getInstance");
        device.Calls.Add(GoogleApiAvailabilityClass + ".isGooglePlayServicesAvailable");
        if (!device.Available)
            throw new AndroidJavaException("java.lang.ClassNotFoundException: " + GoogleApiAvailabilityClass);
        return device.PlayServicesResultCode;
    }
}

/// <summary>The device's side of the bridge, per host.</summary>
public sealed class AndroidDevice
{
    public bool Available { get; set; } = true;

    public Dictionary<string, int> SystemSettings { get; } = new(StringComparer.Ordinal) { ["accelerometer_rotation"] = 1 };

    /// <summary>System settings read as text.</summary>
    public Dictionary<string, string> SystemTextSettings { get; } = new(StringComparer.Ordinal);

    /// <summary>The runtime's system properties ("os.arch", ...).</summary>
    public Dictionary<string, string> SystemProperties { get; } = new(StringComparer.Ordinal) { ["os.arch"] = "aarch64" };

    /// <summary>The result code of the game services availability check (0: available).</summary>
    public int PlayServicesResultCode { get; set; }

    /// <summary>Plug-in classes by name: each takes its static calls (method name, arguments).</summary>
    public Dictionary<string, Action<string, object?[]>> Plugins { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];

    /// <summary>The activities started, in order.</summary>
    public List<StartedActivity> StartedActivities { get; } = [];

    /// <summary>A bridge call that throws, named as in <see cref="Calls"/> ("getPackageName", "startActivity", ...).</summary>
    public string? FailingCall { get; set; }

    /// <summary>Bridge objects made and not yet released.</summary>
    public int LiveObjects { get; internal set; }

    internal void Call(string name)
    {
        Calls.Add(name);
        if (!Available || name == FailingCall)
            throw new AndroidJavaException("java.lang.RuntimeException: " + name + " failed");
    }
}

/// <summary>An activity the app started: its intent's action, data address, categories and flags.</summary>
public sealed record StartedActivity(string Action, string? Data, IReadOnlyList<string> Categories, int Flags);

/// <summary>A bridge object that must be released when its user is done with it.</summary>
public abstract class AndroidJavaObject : IDisposable
{
    private protected AndroidJavaObject(AndroidDevice device)
    {
        Device = device;
        device.LiveObjects++;
    }

    private protected AndroidDevice Device { get; }

    /// <summary>A constructor call that fails makes no object, so nothing is left to release.</summary>
    private protected static AndroidDevice Constructed(AndroidDevice device, string constructor)
    {
        device.Call(constructor);
        return device;
    }

    public bool Released { get; private set; }

    public void Dispose()
    {
        if (Released)
            return;
        Released = true;
        Device.LiveObjects--;
    }
}

/// <summary>"android.net.Uri".</summary>
public sealed class AndroidUri : AndroidJavaObject
{
    private AndroidUri(AndroidDevice device, string text)
        : base(device) => Text = text;

    public string Text { get; }

    /// <summary>"fromParts": scheme, scheme-specific part and fragment (none: no fragment).</summary>
    public static AndroidUri FromParts(string scheme, string ssp, string? fragment)
    {
        var device = AndroidJava.Device;
        device.Call("android.net.Uri.fromParts");
        return new AndroidUri(device, scheme + ":" + ssp + (fragment is null ? "" : "#" + fragment));
    }
}

/// <summary>"android.content.Intent" with an action and a data address.</summary>
public sealed class AndroidIntent : AndroidJavaObject
{
    private readonly List<string> _categories = [];

    public AndroidIntent(string action, AndroidUri? data)
        : base(Constructed(AndroidJava.Device, "new android.content.Intent"))
    {
        Action = action;
        Data = data?.Text;
    }

    public string Action { get; }

    public string? Data { get; }

    public int Flags { get; private set; }

    public IReadOnlyList<string> Categories => _categories;

    public void AddCategory(string category)
    {
        Device.Call("addCategory");
        _categories.Add(category);
    }

    public void SetFlags(int flags)
    {
        Device.Call("setFlags");
        Flags = flags;
    }
}

public sealed class AndroidActivity : AndroidJavaObject
{
    private readonly AndroidDevice _device;

    internal AndroidActivity(AndroidDevice device)
        : base(device) => _device = device;

    /// <summary>The app's package name: the application identifier.</summary>
    public string GetPackageName()
    {
        _device.Call("getPackageName");
        return Application.Identifier;
    }

    public void StartActivity(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        _device.Call("startActivity");
        _device.StartedActivities.Add(new StartedActivity(intent.Action, intent.Data, intent.Categories.ToArray(), intent.Flags));
    }

    public AndroidContentResolver GetContentResolver()
    {
        _device.Calls.Add("getContentResolver");
        if (!_device.Available)
            throw new AndroidJavaException("java.lang.IllegalStateException: activity gone");
        return new AndroidContentResolver();
    }
}

public sealed class AndroidContentResolver;
