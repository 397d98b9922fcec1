using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Corvane.Engine;

namespace Corvane.Stitch;

// The record holds every stitched cell twice; a fully stitched large pattern is megabytes, so it is written
// and read token by token, with the same bytes and the same rules as the field-by-name records.
public partial class PatternProgressMetaData
{
    private static readonly JsonEncodedText PixelsColoredName = JsonEncodedText.Encode(nameof(_pixelsColored));
    private static readonly JsonEncodedText HistoryName = JsonEncodedText.Encode(nameof(_pixelsColoredHistory));
    private static readonly JsonEncodedText MinutesName = JsonEncodedText.Encode(nameof(_coloredMinutes));
    private static readonly JsonEncodedText BoostersName = JsonEncodedText.Encode(nameof(_boosterUsedCount));
    private static readonly JsonEncodedText StickersName = JsonEncodedText.Encode(nameof(_stickers));
    private static readonly JsonEncodedText CellsName = JsonEncodedText.Encode(nameof(PixelsIDList.PixelsID));

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JsonRecords.Options.Encoder,
        SkipValidation = true,
    };

    // What the writer makes reads strictly, the reader's fast path; text edited by hand (comments, trailing
    // commas) is read again with the records' own leniency.
    private static readonly JsonReaderOptions StrictOptions = new();

    private static readonly JsonReaderOptions LenientOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The record as stored, UTF-8: absent lists are written as empty arrays.</summary>
    public byte[] ToUtf8()
    {
        var cells = _pixelsColoredHistory?.Count ?? 0;
        // Two lists of numbers of up to seven characters, a comma each.
        using var buffer = new PooledBuffer(256 + cells * 16);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray(PixelsColoredName);
            foreach (var list in _pixelsColored ?? [])
            {
                if (list is null)
                {
                    writer.WriteNullValue();
                    continue;
                }
                writer.WriteStartObject();
                if (list.PixelsID is null)
                    writer.WriteNull(CellsName);
                else
                    WriteNumbers(writer, CellsName, list.PixelsID);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            WriteNumbers(writer, HistoryName, _pixelsColoredHistory ?? []);
            writer.WriteNumber(MinutesName, _coloredMinutes);
            writer.WriteNumber(BoostersName, _boosterUsedCount);
            writer.WritePropertyName(StickersName);
            JsonSerializer.Serialize(writer, _stickers ?? [], JsonRecords.Options);
            writer.WriteEndObject();
        }
        return buffer.Written.ToArray();
    }

    /// <summary>A growing byte buffer from the shared pool: a megabyte record is not allocated twice.</summary>
    private sealed class PooledBuffer(int capacity) : IBufferWriter<byte>, IDisposable
    {
        private byte[] _bytes = ArrayPool<byte>.Shared.Rent(capacity);
        private int _count;

        public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _count);

        public void Advance(int count) => _count += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Reserve(sizeHint);
            return _bytes.AsMemory(_count);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Reserve(sizeHint);
            return _bytes.AsSpan(_count);
        }

        private void Reserve(int sizeHint)
        {
            var needed = _count + Math.Max(sizeHint, 1);
            if (needed <= _bytes.Length)
                return;
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _bytes.Length * 2));
            Written.CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_bytes);
            _bytes = larger;
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(_bytes);
    }

    /// <summary>The record as stored, as text.</summary>
    public string ToJson() => System.Text.Encoding.UTF8.GetString(ToUtf8());

    // The library's own list converter writes a list of numbers faster than a loop of single values (reading
    // through it is slower than the loop below).
    private static readonly JsonTypeInfo<List<int>> Numbers = (JsonTypeInfo<List<int>>)JsonSerializerOptions.Default.GetTypeInfo(typeof(List<int>));

    private static void WriteNumbers(Utf8JsonWriter writer, JsonEncodedText name, List<int> numbers)
    {
        writer.WritePropertyName(name);
        JsonSerializer.Serialize(writer, numbers, Numbers);
    }

    /// <summary>
    /// Reads a stored record by field name: keys it lacks keep their defaults, keys it does not know are
    /// skipped; null when the text is JSON null. Throws <see cref="JsonException"/> when it is not a record.
    /// </summary>
    public static PatternProgressMetaData? FromUtf8(ReadOnlySpan<byte> json)
    {
        try
        {
            return Parse(json, StrictOptions);
        }
        catch (JsonException)
        {
            return Parse(json, LenientOptions);
        }
    }

    private static PatternProgressMetaData? Parse(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(json, options);
        Read(ref reader);
        if (reader.TokenType == JsonTokenType.Null)
            return End(ref reader, null);
        Expect(ref reader, JsonTokenType.StartObject);
        var record = new PatternProgressMetaData();
        while (Read(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(PixelsColoredName.EncodedUtf8Bytes))
                record._pixelsColored = ReadLists(ref reader);
            else if (reader.ValueTextEquals(HistoryName.EncodedUtf8Bytes))
            {
                Read(ref reader);
                record._pixelsColoredHistory = ReadNumbers(ref reader);
            }
            else if (reader.ValueTextEquals(MinutesName.EncodedUtf8Bytes))
                record._coloredMinutes = ReadNumber(ref reader);
            else if (reader.ValueTextEquals(BoostersName.EncodedUtf8Bytes))
                record._boosterUsedCount = ReadNumber(ref reader);
            else if (reader.ValueTextEquals(StickersName.EncodedUtf8Bytes))
            {
                Read(ref reader);
                record._stickers = JsonSerializer.Deserialize<List<StickersData>>(ref reader, JsonRecords.Options);
            }
            else
            {
                Read(ref reader);
                reader.Skip();
            }
        }
        Expect(ref reader, JsonTokenType.EndObject);
        return End(ref reader, record);
    }

    private static PatternProgressMetaData? End(ref Utf8JsonReader reader, PatternProgressMetaData? record)
    {
        if (reader.Read())
            throw new JsonException("Text after the record");
        return record;
    }

    private static List<PixelsIDList>? ReadLists(ref Utf8JsonReader reader)
    {
        if (Read(ref reader) == JsonTokenType.Null)
            return null;
        Expect(ref reader, JsonTokenType.StartArray);
        var lists = new List<PixelsIDList>();
        while (Read(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                lists.Add(null!);
                continue;
            }
            Expect(ref reader, JsonTokenType.StartObject);
            var list = new PixelsIDList();
            while (Read(ref reader) == JsonTokenType.PropertyName)
            {
                var cells = reader.ValueTextEquals(CellsName.EncodedUtf8Bytes);
                Read(ref reader);
                if (cells)
                    list.PixelsID = ReadNumbers(ref reader)!;
                else
                    reader.Skip();
            }
            Expect(ref reader, JsonTokenType.EndObject);
            lists.Add(list);
        }
        return lists;
    }

    // At the value's first token. The numbers gather in a pooled buffer, so a long list is allocated once, at its size.
    private static List<int>? ReadNumbers(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        Expect(ref reader, JsonTokenType.StartArray);
        var buffer = ArrayPool<int>.Shared.Rent(1024);
        var count = 0;
        try
        {
            while (Read(ref reader) != JsonTokenType.EndArray)
            {
                if (count == buffer.Length)
                {
                    var larger = ArrayPool<int>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, count).CopyTo(larger);
                    ArrayPool<int>.Shared.Return(buffer);
                    buffer = larger;
                }
                buffer[count++] = Number(ref reader);
            }
            var numbers = new List<int>(count);
            CollectionsMarshal.SetCount(numbers, count);
            buffer.AsSpan(0, count).CopyTo(CollectionsMarshal.AsSpan(numbers));
            return numbers;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(buffer);
        }
    }

    private static int ReadNumber(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        return Number(ref reader);
    }

    private static int Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var n))
            throw new JsonException($"Expected a whole number at byte {reader.TokenStartIndex}");
        return n;
    }

    private static JsonTokenType Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw new JsonException("The record ends early");
        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
            throw new JsonException($"Expected {type}, found {reader.TokenType} at byte {reader.TokenStartIndex}");
    }
}
