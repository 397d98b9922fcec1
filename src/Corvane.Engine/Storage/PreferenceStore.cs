using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

internal abstract record PreferenceValue
{
    public sealed record Int(int Value) : PreferenceValue;

    public sealed record Float(float Value) : PreferenceValue;

    public sealed record Text(string Value) : PreferenceValue;
}

/// <summary>
/// Loaded from the file on first use. Every change is written at once (atomically), so nothing depends on a
/// pause or quit hook running and a killed process loses nothing; the store is small and changes are rare.
/// An empty store has no file, so clearing the data folder and the preferences leaves the folder empty.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Lock _gate = new();
    private Dictionary<string, PreferenceValue>? _values;
    private DataFolder? _folder;
    private bool _dirty;
    private int _held;

    /// <summary>Runs the changes with the file written once at their end, not once for each of them.</summary>
    public void InOneWrite(Action changes)
    {
        lock (_gate)
            _held++;
        try
        {
            changes();
        }
        finally
        {
            lock (_gate)
            {
                if (--_held == 0 && _dirty && _values is not null)
                    Write();
            }
        }
    }

    /// <summary>Runs the changes without writing the file: they reach it with the next write or <see cref="Save"/>.</summary>
    public void InLaterWrite(Action changes)
    {
        lock (_gate)
        {
            _held++;
            try
            {
                changes();
            }
            finally
            {
                _held--;
            }
        }
    }

    public PreferenceValue? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Values.GetValueOrDefault(key);
    }

    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            Values[key] = value;
            Write();
        }
    }

    public void SetMany(IEnumerable<(string Key, PreferenceValue Value)> entries)
    {
        lock (_gate)
        {
            var changed = false;
            foreach (var (key, value) in entries)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (Values.TryGetValue(key, out var old) && old.Equals(value))
                    continue;
                Values[key] = value;
                changed = true;
            }
            if (changed)
                Write();
        }
    }

    /// <summary>
    /// Changes the values without writing the file: they reach it with the next write or <see cref="Save"/>.
    /// For values that a crash may lose because their owner can tell them again.
    /// </summary>
    public void SetManyLater(IEnumerable<(string Key, PreferenceValue Value)> entries)
    {
        lock (_gate)
        {
            foreach (var (key, value) in entries)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (Values.TryGetValue(key, out var old) && old.Equals(value))
                    continue;
                Values[key] = value;
                _dirty = true;
            }
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values.Remove(key))
                Write();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Values.Clear();
            Write();
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            if (_dirty)
                Write();
        }
    }

    private Dictionary<string, PreferenceValue> Values => _values ??= Load();

    private Dictionary<string, PreferenceValue> Load()
    {
        _folder = DataFiles.Folder;
        if (!_folder.FileExists(FileName))
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            return Parse(_folder.ReadBytes(FileName));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            const string aside = FileName + ".corrupt";
            Log.Warning($"Preferences: {FileName} is unreadable ({e.Message}); it was set aside as {aside}");
            try
            {
                _folder.Move(FileName, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences: cannot set {FileName} aside: {moveError.Message}");
            }
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now; an empty store, and the next change writes the file anew.
            Log.Error($"Preferences: cannot read {FileName}: {e.Message}");
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
    }

    // {"key":{"int":1},"other":{"float":0.5},"name":{"string":"text"}}
    private static Dictionary<string, PreferenceValue> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("Expected a JSON object");
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var typed = entry.Value.EnumerateObject().ToArray();
            if (typed.Length != 1)
                throw new JsonException($"Entry {entry.Name} has no single typed value");
            var value = typed[0].Value;
            values[entry.Name] = typed[0].Name switch
            {
                "int" => new PreferenceValue.Int(value.GetInt32()),
                "float" => new PreferenceValue.Float(value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : value.GetSingle()),
                "string" => new PreferenceValue.Text(value.GetString() ?? throw new JsonException($"Entry {entry.Name} is not a text")),
                var kind => throw new JsonException($"Entry {entry.Name} has the unknown kind {kind}"),
            };
        }
        return values;
    }

    private void Write()
    {
        _dirty = true;
        if (_held > 0)
            return;
        var folder = _folder!;
        try
        {
            if (_values!.Count == 0)
            {
                folder.DeleteFile(FileName);
            }
            else
            {
                folder.WriteAtomic(FileName, stream =>
                {
                    using var json = new Utf8JsonWriter(stream);
                    json.WriteStartObject();
                    foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        json.WriteStartObject(key);
                        switch (value)
                        {
                            case PreferenceValue.Int i:
                                json.WriteNumber("int", i.Value);
                                break;
                            case PreferenceValue.Float f when float.IsFinite(f.Value):
                                json.WriteNumber("float", f.Value);
                                break;
                            case PreferenceValue.Float f:
                                json.WriteString("float", f.Value.ToString(CultureInfo.InvariantCulture));
                                break;
                            case PreferenceValue.Text s:
                                json.WriteString("string", s.Value);
                                break;
                        }
                        json.WriteEndObject();
                    }
                    json.WriteEndObject();
                });
            }
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot save {FileName}: {e.Message}");
        }
    }
}
