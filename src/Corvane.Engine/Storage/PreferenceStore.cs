using System.Buffers;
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

    // Drawn from one counter for every store, so no two stores, nor two states of one, share a version.
    private static long _changes;
    private long _version = Interlocked.Increment(ref _changes);

    /// <summary>Changes with every change of a value: what was read while it stays the same is still what the store holds.</summary>
    public long Version => Volatile.Read(ref _version);

    // Under the gate, after the change: a reader that sees the new version reads the new values.
    private void Changed() => Volatile.Write(ref _version, Interlocked.Increment(ref _changes));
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
            _reorder |= old is null;
            Changed();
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
                _reorder |= old is null;
                changed = true;
            }
            if (changed)
            {
                Changed();
                Write();
            }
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
                _reorder |= old is null;
                _dirty = true;
                Changed();
            }
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values.Remove(key))
            {
                _reorder = true;
                Changed();
                Write();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Values.Clear();
            _reorder = true;
            Changed();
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
            var text = System.Text.Encoding.UTF8.GetString(_folder.ReadBytes(FileName));
            var values = Parse(text, out var damaged);
            if (damaged.Count > 0)
                KeepCopyAside(text, damaged);
            return values;
        }
        catch (Exception e) when (e is not (IOException or UnauthorizedAccessException))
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

    // The file stays: every other entry is read from it. Its text is copied aside first, as the next write leaves out what was not read.
    private void KeepCopyAside(string text, List<string> damaged)
    {
        const string aside = FileName + ".corrupt";
        try
        {
            _folder!.WriteText(aside, text, atomic: true);
            Log.Warning($"Preferences: {FileName} was read in part, a copy was set aside as {aside}: {string.Join("; ", damaged)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: {FileName} was read in part ({string.Join("; ", damaged)}) and cannot be copied aside: {e.Message}");
        }
    }

    // {"key":{"int":1},"other":{"float":0.5},"name":{"string":"text"}}; an entry that cannot be read costs only itself.
    private static Dictionary<string, PreferenceValue> Parse(string text, out List<string> damaged)
    {
        var read = TolerantJson.Read(text);
        if (read.Root is not System.Text.Json.Nodes.JsonObject root)
            throw new JsonException("Expected a JSON object");
        damaged = [.. read.Problems.Select(p => p.Text)];
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var (key, entry) in root)
        {
            try
            {
                values[key] = Entry(key, entry);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                damaged.Add("entry " + key + " cannot be read: " + e.Message);
            }
        }
        return values;
    }

    private static PreferenceValue Entry(string key, System.Text.Json.Nodes.JsonNode? entry)
    {
        if (entry is not System.Text.Json.Nodes.JsonObject typed || typed.Count != 1)
            throw new JsonException($"Entry {key} has no single typed value");
        var (kind, value) = typed.First();
        if (value is not System.Text.Json.Nodes.JsonValue single)
            throw new JsonException($"Entry {key} is not a plain value");
        return kind switch
        {
            "int" => new PreferenceValue.Int(single.GetValue<int>()),
            "float" => new PreferenceValue.Float(single.GetValueKind() == JsonValueKind.String
                ? float.Parse(single.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
                : single.GetValue<float>()),
            "string" => new PreferenceValue.Text(single.GetValueKind() == JsonValueKind.String ? single.GetValue<string>() : throw new JsonException($"Entry {key} is not a text")),
            _ => throw new JsonException($"Entry {key} has the unknown kind {kind}"),
        };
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
                folder.WriteAtomic(FileName, _writeText ??= WriteText);
            }
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot save {FileName}: {e.Message}");
        }
    }

    // The text of the file is made in a buffer and a writer kept from write to write, the keys in an order kept
    // while no key comes or goes: a write makes nothing that grows with what the store holds.
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private Utf8JsonWriter? _json;
    private readonly List<string> _order = [];
    private bool _reorder = true;
    private Action<Stream>? _writeText;

    private void WriteText(Stream stream)
    {
        _text.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_text);
        json.Reset(_text);
        json.WriteStartObject();
        foreach (var key in Ordered())
        {
            json.WriteStartObject(key);
            switch (_values![key])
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
        json.Flush();
        stream.Write(_text.WrittenSpan);
    }

    private List<string> Ordered()
    {
        if (_reorder || _order.Count != _values!.Count)
        {
            _order.Clear();
            _order.AddRange(_values!.Keys);
            _order.Sort(StringComparer.Ordinal);
            _reorder = false;
        }
        return _order;
    }
}
