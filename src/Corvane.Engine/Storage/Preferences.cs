namespace Corvane.Engine;

/// <summary>
/// The key-value preferences store of the current host: ints, floats and texts by key, kept in "prefs.json"
/// in the data folder. A key holds one kind of value; reading it as another kind gives the default.
/// </summary>
public static class Preferences
{
    private static PreferenceStore Store => GameHost.RequireCurrent().Service<PreferenceStore>();

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.Get(key) is PreferenceValue.Int i ? i.Value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.Get(key) is PreferenceValue.Float f ? f.Value : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.Get(key) is PreferenceValue.Text s ? s.Value : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, new PreferenceValue.Int(value));

    public static void SetFloat(string key, float value) => Store.Set(key, new PreferenceValue.Float(value));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.Set(key, new PreferenceValue.Text(value));
    }

    /// <summary>Sets several texts in one write, so a kill leaves all of them changed or none.</summary>
    public static void SetStrings(params (string Key, string Value)[] entries) =>
        Store.SetMany(entries.Select(e => (e.Key, (PreferenceValue)new PreferenceValue.Text(e.Value ?? throw new ArgumentNullException(nameof(entries))))));

    /// <summary>
    /// Sets texts that reach "prefs.json" with its next write or <see cref="Save"/>, not at once: for values whose
    /// owner can do without them after a crash.
    /// </summary>
    public static void SetStringsLater(params (string Key, string Value)[] entries) =>
        Store.SetManyLater(entries.Select(e => (e.Key, (PreferenceValue)new PreferenceValue.Text(e.Value ?? throw new ArgumentNullException(nameof(entries))))));

    /// <summary>Makes the changes with "prefs.json" written once, when they are all made.</summary>
    public static void InOneWrite(Action changes) => Store.InOneWrite(changes);

    /// <summary>
    /// Makes the changes with "prefs.json" written at its next write or <see cref="Save"/>: for changes whose
    /// owner copes with finding them undone after a crash.
    /// </summary>
    public static void InLaterWrite(Action changes) => Store.InLaterWrite(changes);

    public static bool HasKey(string key) => Store.Get(key) is not null;

    /// <summary>
    /// Differs after any change to any preference (and between hosts): values read while it stays the same may be
    /// kept and used again without reading them, and without the store's lock.
    /// </summary>
    public static long Version => Store.Version;

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes what a failed earlier write left unsaved; every change is written as it is made.</summary>
    public static void Save() => Store.Save();
}
