/*
 * Loads its file into a dictionary on construction and answers reads from memory. Put and Clear
 * change the dictionary and then rewrite the whole file through Save. Subclasses define the line
 * format with parseKey, parseValue and createLine. The public operations call each other while
 * holding Gate, which works because a thread may enter a lock it already holds.
 */
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// A small key-value map kept as a line file in the temporary cache folder, under "cdl/" and a folder of its
/// own. One lock per key and value type guards every operation.
/// </summary>
public abstract class SimpleDataStore<K, V> where K : notnull
{
    private static readonly object Gate = new();

    protected readonly string location;
    protected readonly string storename;
    protected readonly Dictionary<K, V> data = [];
    protected readonly char paramSeparator;

    protected SimpleDataStore(string directory, string storename, char paramSeparator)
    {
        location = "cdl/" + (directory.EndsWith('/') ? directory : directory + "/");
        this.storename = storename;
        this.paramSeparator = paramSeparator;
        lock (Gate)
        {
            CreateDirectory();
            var file = location + storename;
            var folder = CacheFiles.Folder;
            if (!folder.FileExists(file))
                return;
            // This calls the subclass's parse methods before its constructor body has run, so they
            // must not depend on fields set there; paramSeparator is already set. When a key
            // occurs twice, the later line wins.
            foreach (var line in folder.ReadText(file).Split('\n'))
            {
                if (line.Length == 0)
                    continue;
                // Splits at the first separator only, so a value may contain the separator but a
                // key may not.
                var parts = line.Split(paramSeparator, 2);
                // The store never writes such lines; one that is damaged is dropped, not fatal.
                if (parts.Length != 2 || !TryParse(parts[0], parts[1], out var key, out var value))
                {
                    Logger.LogWarning("Skipping unreadable line in " + file);
                    continue;
                }
                data[key] = value;
            }
        }
    }

    /// <summary>
    /// Turns only format and overflow errors into false; any other exception leaves the
    /// constructor.
    /// </summary>
    private bool TryParse(string keyText, string valueText, out K key, out V value)
    {
        try
        {
            key = parseKey(keyText);
            value = parseValue(valueText);
            return true;
        }
        catch (FormatException)
        {
        }
        catch (OverflowException)
        {
        }
        key = default!;
        value = default!;
        return false;
    }

    protected abstract K parseKey(string text);

    protected abstract V parseValue(string text);

    /// <summary>
    /// Must produce what the two parse methods can read back, with paramSeparator between key and
    /// value and no line break, since Save adds one per entry.
    /// </summary>
    protected abstract string createLine(K key, V value);

    public void Put(K key, V value)
    {
        lock (Gate)
        {
            data[key] = value;
            Save();
        }
    }

    public V GetOrDefault(K key, V defaultValue)
    {
        lock (Gate)
            return data.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void Save()
    {
        lock (Gate)
        {
            CreateDirectory();
            var text = string.Concat(data.Select(p => createLine(p.Key, p.Value) + "\n"));
            CacheFiles.Folder.WriteText(location + storename, text, atomic: true);
        }
    }

    public void Clear()
    {
        lock (Gate)
        {
            data.Clear();
            Save();
        }
    }

    public void CreateDirectory()
    {
        lock (Gate)
            CacheFiles.Folder.CreateDirectory(location);
    }

    public char getKeyValueSeparator() => paramSeparator;
}
