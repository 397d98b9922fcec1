using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>What <see cref="TolerantJson"/> read differently from the text: where (a path) and under which member of the root.</summary>
/// <param name="Member">The root's member (or element index) it lies under; empty when it is about the root itself.</param>
public readonly record struct JsonReadProblem(string Member, string Path, string Text)
{
    public override string ToString() => Text;
}

/// <summary>A node tree read by <see cref="TolerantJson"/>, with what it read differently and the raw text of the members concerned.</summary>
public sealed class JsonReadResult
{
    private readonly Dictionary<string, string> _raw;

    internal JsonReadResult(JsonNode? root, List<JsonReadProblem> problems, Dictionary<string, string> raw)
    {
        Root = root;
        Problems = problems;
        _raw = raw;
    }

    public JsonNode? Root { get; }

    public IReadOnlyList<JsonReadProblem> Problems { get; }

    /// <summary>The root members (by name or index) that hold a problem.</summary>
    public IEnumerable<string> DamagedMembers => Problems.Where(p => p.Member.Length > 0).Select(p => p.Member).Distinct(StringComparer.Ordinal);

    /// <summary>Whether a problem is about the root itself (a key of the root given twice).</summary>
    public bool RootDamaged => Problems.Any(p => p.Member.Length == 0);

    /// <summary>The member's text as it stands in the document (its last occurrence); none when it had no problem.</summary>
    public string? RawMember(string member) => _raw.GetValueOrDefault(member);
}

/// <summary>
/// Reads JSON text into a node tree as a browser's JSON.parse does, where the base library would throw later: a
/// key given twice keeps its last value (at the first one's place), and a member of the root nested deeper than
/// <see cref="MaxDepth"/> levels is left out, so it alone takes its default. Both are reported. Text that is not
/// JSON still throws <see cref="JsonException"/>. Comments and trailing commas are allowed.
/// </summary>
public static class TolerantJson
{
    /// <summary>The deepest nesting kept; the serializer refuses deeper trees.</summary>
    public const int MaxDepth = 64;

    /// <summary>The tree, problems dropped: for readers that have nothing to keep aside.</summary>
    public static JsonNode? Parse(string text) => Read(text).Root;

    public static JsonReadResult Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // The reader keeps its own depth without recursion; depth is bounded below, member by member.
            MaxDepth = int.MaxValue,
        });
        var problems = new List<JsonReadProblem>();
        var raw = new Dictionary<string, string>(StringComparer.Ordinal);
        var frames = new Stack<Frame>();
        JsonNode? root = null;
        string? name = null;
        // While a root member is too deep, its tokens are read past and nothing is built until it ends.
        var skippingUntil = -1;
        var memberStart = 0L;
        string? member = null;
        HashSet<string>? damaged = null;

        while (reader.Read())
        {
            if (skippingUntil >= 0)
            {
                if (reader.CurrentDepth == skippingUntil && reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    skippingUntil = -1;
                    EndMember(ref reader, bytes);
                }
                continue;
            }
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    name = reader.GetString()!;
                    if (frames.Count == 1)
                    {
                        member = name;
                        memberStart = -1;
                    }
                    continue;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    {
                        StartMemberIfRootChild(ref reader);
                        if (frames.Count >= MaxDepth)
                        {
                            var top = member ?? "";
                            Problem(top, PathOf(frames, name), "member " + top + " is nested deeper than " + MaxDepth + " levels, it is left out");
                            RemoveMember(frames, top);
                            name = null;
                            skippingUntil = 1;
                            continue;
                        }
                        JsonNode container = reader.TokenType == JsonTokenType.StartObject ? new JsonObject() : new JsonArray();
                        var path = PathOf(frames, name);
                        Add(container);
                        frames.Push(new Frame(container, path));
                        continue;
                    }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    frames.Pop();
                    if (frames.Count == 1)
                        EndMember(ref reader, bytes);
                    continue;
                default:
                    {
                        StartMemberIfRootChild(ref reader);
                        JsonNode? value = reader.TokenType switch
                        {
                            JsonTokenType.String => JsonValue.Create(reader.GetString()),
                            JsonTokenType.Number => JsonValue.Create(JsonElement.ParseValue(ref reader)),
                            JsonTokenType.True => JsonValue.Create(true),
                            JsonTokenType.False => JsonValue.Create(false),
                            _ => null,
                        };
                        Add(value);
                        if (frames.Count == 1)
                            EndMember(ref reader, bytes);
                        continue;
                    }
            }
        }
        return new JsonReadResult(root, problems, raw);

        void Problem(string top, string path, string what)
        {
            problems.Add(new JsonReadProblem(top, path, what));
            if (top.Length > 0)
                (damaged ??= new HashSet<string>(StringComparer.Ordinal)).Add(top);
        }

        void StartMemberIfRootChild(ref Utf8JsonReader r)
        {
            if (frames.Count != 1)
                return;
            if (frames.Peek().Node is JsonArray array)
                member = array.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            memberStart = r.TokenStartIndex;
        }

        void EndMember(ref Utf8JsonReader r, byte[] text)
        {
            if (member is not null && memberStart >= 0 && damaged?.Contains(member) == true)
                raw[member] = Encoding.UTF8.GetString(text, (int)memberStart, (int)(r.BytesConsumed - memberStart));
            member = null;
        }

        void Add(JsonNode? value)
        {
            if (frames.Count == 0)
            {
                root = value;
                return;
            }
            var parent = frames.Peek();
            if (parent.Node is JsonArray array)
            {
                array.Add(value);
                return;
            }
            var obj = (JsonObject)parent.Node;
            if (obj.ContainsKey(name!))
            {
                var under = frames.Count == 1 ? "" : member ?? "";
                Problem(under, Join(parent.Path, name!), "key " + Join(parent.Path, name!) + " is given twice, its last value is kept");
            }
            obj[name!] = value;
            name = null;
        }
    }

    private static void RemoveMember(Stack<Frame> frames, string member)
    {
        var rootFrame = frames.Last();
        switch (rootFrame.Node)
        {
            case JsonObject obj:
                obj.Remove(member);
                break;
            case JsonArray array when int.TryParse(member, out var index) && index < array.Count:
                array.RemoveAt(index);
                break;
        }
        while (frames.Count > 1)
            frames.Pop();
    }

    private static string PathOf(Stack<Frame> frames, string? name) =>
        frames.Count == 0 ? "" : name is null ? frames.Peek().Path + "[" + (frames.Peek().Node as JsonArray)?.Count + "]" : Join(frames.Peek().Path, name);

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private readonly record struct Frame(JsonNode Node, string Path);
}
