using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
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
    // No depth bound of the reader's own: a member nested deep is stepped over, not the end of the whole record.
    private static readonly JsonReaderOptions StrictOptions = new() { MaxDepth = int.MaxValue };

    private static readonly JsonReaderOptions LenientOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = int.MaxValue,
    };

    /// <summary>The record as stored, UTF-8: absent lists are written as empty arrays.</summary>
    public byte[] ToUtf8()
    {
        // The lists of numbers are most of a pause's work: they are written by hand, with the bytes the
        // library's writer gives them (no spaces, whole numbers as they print), the rest by the library.
        var last = _writtenLists;
        var now = _writingLists ??= [];
        now.Clear();
        using var buffer = new PooledBuffer(256 + (_pixelsColoredHistory?.Count ?? 0) * 16);
        buffer.Write("{"u8);
        Property(buffer, PixelsColoredName, first: true);
        buffer.Write("["u8);
        var firstList = true;
        foreach (var list in _pixelsColored ?? [])
        {
            if (!firstList)
                buffer.Write(","u8);
            firstList = false;
            if (list is null)
            {
                buffer.Write("null"u8);
                continue;
            }
            buffer.Write("{"u8);
            Property(buffer, CellsName, first: true);
            if (list.PixelsID is null)
                buffer.Write("null"u8);
            else
                WriteNumbers(buffer, list.PixelsID, last, now);
            buffer.Write("}"u8);
        }
        buffer.Write("]"u8);
        Property(buffer, HistoryName, first: false);
        WriteNumbers(buffer, _pixelsColoredHistory ?? [], last, now);
        Property(buffer, MinutesName, first: false);
        WriteNumber(buffer, _coloredMinutes);
        Property(buffer, BoostersName, first: false);
        WriteNumber(buffer, _boosterUsedCount);
        Property(buffer, StickersName, first: false);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            JsonSerializer.Serialize(writer, _stickers ?? [], JsonRecords.Options);
        buffer.Write("}"u8);
        // Only the lists of this write are kept for the next.
        (_writtenLists, _writingLists) = (now, last);
        return buffer.Written.ToArray();
    }

    // The lists of numbers as last written, by list: written again after a few stitches, a list whose numbers
    // written before are all still there, in order, formats only the ones added since.
    private Dictionary<List<int>, WrittenNumbers>? _writtenLists, _writingLists;

    /// <summary>A list's numbers as written, and their bytes: "[", then the numbers with a comma between them.</summary>
    private sealed class WrittenNumbers
    {
        public int[] Values = [];
        public int Count;
        public byte[] Bytes = [];
        public int Length;
    }

    // A member's name as the library writes it: a comma before all but the first, the name in quotes, a colon.
    private static void Property(PooledBuffer buffer, JsonEncodedText name, bool first)
    {
        buffer.Write(first ? "\""u8 : ",\""u8);
        buffer.Write(name.EncodedUtf8Bytes);
        buffer.Write("\":"u8);
    }

    // The longest whole number, "-2147483648", and a comma.
    private const int LongestNumber = 12;

    private static void WriteNumber(PooledBuffer buffer, int number) =>
        buffer.Advance(FormatNumber(number, buffer.GetSpan(LongestNumber), 0));

    private static void WriteNumbers(PooledBuffer buffer, List<int> numbers, Dictionary<List<int>, WrittenNumbers>? last, Dictionary<List<int>, WrittenNumbers> now)
    {
        var values = CollectionsMarshal.AsSpan(numbers);
        if (!now.TryGetValue(numbers, out var written))
        {
            if (last is null || !last.TryGetValue(numbers, out written) || written.Count > values.Length
                || !values[..written.Count].SequenceEqual(written.Values.AsSpan(0, written.Count)))
                written = new WrittenNumbers();
            Append(written, values);
            now[numbers] = written;
        }
        buffer.Write(written.Bytes.AsSpan(0, written.Length));
        buffer.Write("]"u8);
    }

    // The numbers past those written already, added to the list's copy and to its bytes.
    private static void Append(WrittenNumbers written, ReadOnlySpan<int> values)
    {
        var added = values[written.Count..];
        if (written.Count == 0)
        {
            written.Bytes = new byte[1 + added.Length * LongestNumber];
            written.Bytes[0] = (byte)'[';
            written.Length = 1;
        }
        if (added.IsEmpty)
            return;
        if (written.Values.Length < values.Length)
            Array.Resize(ref written.Values, Math.Max(values.Length, written.Values.Length * 5 / 4));
        added.CopyTo(written.Values.AsSpan(written.Count));
        var needed = written.Length + added.Length * LongestNumber;
        if (written.Bytes.Length < needed)
            Array.Resize(ref written.Bytes, Math.Max(needed, written.Bytes.Length * 5 / 4));
        var into = written.Bytes.AsSpan();
        var at = written.Length;
        foreach (var value in added)
        {
            if (at > 1)
                into[at++] = (byte)',';
            at = FormatNumber(value, into, at);
        }
        written.Length = at;
        written.Count = values.Length;
        // Room was made for the longest numbers; what is kept has a little room for the next stitches.
        if (written.Bytes.Length > at + at / 4 + 4096)
            Array.Resize(ref written.Bytes, at + at / 8 + 1024);
    }

    private static ReadOnlySpan<byte> TwoDigits =>
        "00010203040506070809101112131415161718192021222324252627282930313233343536373839404142434445464748495051525354555657585960616263646566676869707172737475767778798081828384858687888990919293949596979899"u8;

    // A whole number as it prints ("-" and its digits, no leading zeros), two digits at a time; gives the end.
    private static int FormatNumber(int number, Span<byte> into, int at)
    {
        uint value;
        if (number < 0)
        {
            into[at++] = (byte)'-';
            value = (uint)-(long)number;
        }
        else
        {
            value = (uint)number;
        }
        var end = at + CountDigits(value);
        var i = end;
        var pairs = TwoDigits;
        while (value >= 100)
        {
            var pair = (int)(value % 100) * 2;
            value /= 100;
            into[--i] = pairs[pair + 1];
            into[--i] = pairs[pair];
        }
        if (value >= 10)
        {
            into[--i] = pairs[(int)value * 2 + 1];
            into[--i] = pairs[(int)value * 2];
        }
        else
        {
            into[--i] = (byte)('0' + value);
        }
        return end;
    }

    private static int CountDigits(uint value)
    {
        var digits = 1;
        if (value >= 100000)
        {
            value /= 100000;
            digits += 5;
        }
        return value < 10 ? digits : value < 100 ? digits + 1 : value < 1000 ? digits + 2 : value < 10000 ? digits + 3 : digits + 4;
    }

    /// <summary>A growing byte buffer from the shared pool: a megabyte record is not allocated twice.</summary>
    private sealed class PooledBuffer(int capacity) : IBufferWriter<byte>, IDisposable
    {
        private byte[] _bytes = ArrayPool<byte>.Shared.Rent(capacity);
        private int _count;

        public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _count);

        public void Advance(int count) => _count += count;

        public void Write(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(GetSpan(bytes.Length));
            _count += bytes.Length;
        }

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

    /// <summary>
    /// Reads a stored record by field name: keys it lacks keep their defaults, keys it does not know are
    /// skipped; null when the text is JSON null. Throws <see cref="JsonException"/> when it is not a record.
    /// </summary>
    public static PatternProgressMetaData? FromUtf8(ReadOnlySpan<byte> json)
    {
        try
        {
            return new RecordReader(json, StrictOptions).Record();
        }
        catch (JsonException)
        {
            return new RecordReader(json, LenientOptions).Record();
        }
    }

    /// <summary>
    /// The library's reader over the record, with a faster way through lists of plain whole numbers: those are
    /// read straight from the bytes and the reader goes on after them. Anything else in a list (a comment, a
    /// trailing comma, a fraction, a number too large) leaves the list to the reader and its rules.
    /// </summary>
    private ref struct RecordReader(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        private readonly ReadOnlySpan<byte> _json = json;
        private Utf8JsonReader _reader = new(json, options);

        // Where the current reader starts in the record: it is made afresh after each list read directly.
        private int _origin;

        private readonly long Position => _origin + _reader.TokenStartIndex;

        public PatternProgressMetaData? Record()
        {
            Read();
            if (_reader.TokenType == JsonTokenType.Null)
                return End(null);
            Expect(JsonTokenType.StartObject);
            var record = new PatternProgressMetaData();
            while (Read() == JsonTokenType.PropertyName)
            {
                if (_reader.ValueTextEquals(PixelsColoredName.EncodedUtf8Bytes))
                    record._pixelsColored = Lists();
                else if (_reader.ValueTextEquals(HistoryName.EncodedUtf8Bytes))
                {
                    Read();
                    record._pixelsColoredHistory = Numbers();
                }
                else if (_reader.ValueTextEquals(MinutesName.EncodedUtf8Bytes))
                    record._coloredMinutes = NextNumber();
                else if (_reader.ValueTextEquals(BoostersName.EncodedUtf8Bytes))
                    record._boosterUsedCount = NextNumber();
                else if (_reader.ValueTextEquals(StickersName.EncodedUtf8Bytes))
                {
                    Read();
                    record._stickers = Stickers(out var dropped);
                    record.StickersDropped = dropped;
                }
                else
                {
                    Read();
                    _reader.Skip();
                }
            }
            Expect(JsonTokenType.EndObject);
            return End(record);
        }

        // Each sticker is read on its own up to the bound; the ones past it are only stepped over.
        private List<StickersData>? Stickers(out int dropped)
        {
            dropped = 0;
            if (_reader.TokenType == JsonTokenType.Null)
                return null;
            Expect(JsonTokenType.StartArray);
            var stickers = new List<StickersData>();
            while (Read() != JsonTokenType.EndArray)
            {
                if (stickers.Count < MaxStickers)
                {
                    // A null entry stands for no sticker; one that cannot be read (nested too deep, a wrong
                    // type) is stepped over and costs only itself.
                    var before = _reader;
                    try
                    {
                        if (JsonSerializer.Deserialize<StickersData>(ref _reader, JsonRecords.Options) is { } sticker)
                            stickers.Add(sticker);
                    }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
                    {
                        _reader = before;
                        _reader.Skip();
                        Log.Warning("PatternProgressMetaData : a saved sticker cannot be read, it is left out : " + e.Message);
                    }
                }
                else
                {
                    _reader.Skip();
                    dropped++;
                }
            }
            return stickers;
        }

        private PatternProgressMetaData? End(PatternProgressMetaData? record)
        {
            if (_reader.Read())
                throw new JsonException("Text after the record");
            return record;
        }

        private List<PixelsIDList>? Lists()
        {
            if (Read() == JsonTokenType.Null)
                return null;
            Expect(JsonTokenType.StartArray);
            var lists = new List<PixelsIDList>();
            while (Read() != JsonTokenType.EndArray)
            {
                if (_reader.TokenType == JsonTokenType.Null)
                {
                    lists.Add(null!);
                    continue;
                }
                Expect(JsonTokenType.StartObject);
                var list = new PixelsIDList();
                while (Read() == JsonTokenType.PropertyName)
                {
                    var cells = _reader.ValueTextEquals(CellsName.EncodedUtf8Bytes);
                    Read();
                    if (cells)
                        list.PixelsID = Numbers()!;
                    else
                        _reader.Skip();
                }
                Expect(JsonTokenType.EndObject);
                lists.Add(list);
            }
            return lists;
        }

        // At the value's first token; after the call the reader stands on the list's end.
        private List<int>? Numbers()
        {
            if (_reader.TokenType == JsonTokenType.Null)
                return null;
            Expect(JsonTokenType.StartArray);
            var start = _origin + (int)_reader.BytesConsumed;
            if (PlainNumbers(_json, start, out var end) is { } numbers)
            {
                // The reader goes on at the list's ']' as if it had read the numbers itself.
                _reader = new Utf8JsonReader(_json[end..], isFinalBlock: true, _reader.CurrentState);
                _origin = end;
                Read();
                return numbers;
            }
            return NumbersOneByOne();
        }

        // The numbers gather in a pooled buffer, so a long list is allocated once, at its size.
        private List<int> NumbersOneByOne()
        {
            var buffer = ArrayPool<int>.Shared.Rent(1024);
            var count = 0;
            try
            {
                while (Read() != JsonTokenType.EndArray)
                {
                    if (count == buffer.Length)
                    {
                        var larger = ArrayPool<int>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, count).CopyTo(larger);
                        ArrayPool<int>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    buffer[count++] = Number();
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

        private int NextNumber()
        {
            Read();
            return Number();
        }

        private readonly int Number()
        {
            if (_reader.TokenType != JsonTokenType.Number || !_reader.TryGetInt32(out var n))
                throw new JsonException($"Expected a whole number at byte {Position}");
            return n;
        }

        private JsonTokenType Read()
        {
            if (!_reader.Read())
                throw new JsonException("The record ends early");
            return _reader.TokenType;
        }

        private readonly void Expect(JsonTokenType type)
        {
            if (_reader.TokenType != type)
                throw new JsonException($"Expected {type}, found {_reader.TokenType} at byte {Position}");
        }
    }

    /// <summary>
    /// The list of whole numbers that starts after a '[' at <paramref name="start"/>, when it holds only numbers
    /// in the plain form the reader takes for 32-bit integers (no leading zeros, fraction or exponent), commas and
    /// white space; <paramref name="end"/> is then the index of its ']'. Null for anything else.
    /// </summary>
    internal static List<int>? PlainNumbers(ReadOnlySpan<byte> json, int start, out int end)
    {
        end = start;
        var i = SkipSpace(json, start);
        if (i >= json.Length)
            return null;
        if (json[i] == (byte)']')
        {
            end = i;
            return [];
        }
        // No ']' can stand inside a list that holds only numbers, so the first one closes it, and the commas
        // before it give the count.
        var close = json[i..].IndexOf((byte)']');
        if (close < 0)
            return null;
        close += i;
        var numbers = new List<int>(json[i..close].Count((byte)',') + 1);
        CollectionsMarshal.SetCount(numbers, numbers.Capacity);
        var into = CollectionsMarshal.AsSpan(numbers);
        var count = 0;
        while (count < into.Length)
        {
            // Most numbers are a few digits and a comma, read eight bytes at a time; the rest one by one.
            if (i + sizeof(ulong) <= json.Length && ShortNumber(BinaryPrimitives.ReadUInt64LittleEndian(json[i..]), out var digits, out var value))
            {
                into[count++] = value;
                i += digits;
            }
            else if (PlainNumber(json, ref i, out into[count]))
            {
                count++;
                i = SkipSpace(json, i);
            }
            else
                return null;
            if (i == close)
            {
                if (count != into.Length)
                    return null;
                end = close;
                return numbers;
            }
            if (json[i] != (byte)',')
                return null;
            i = SkipSpace(json, i + 1);
        }
        return null;
    }

    // -?(0|[1-9][0-9]*) within the range of an int, not followed by a fraction, an exponent or another digit.
    private static bool PlainNumber(ReadOnlySpan<byte> json, ref int i, out int number)
    {
        number = 0;
        var at = i;
        var negative = at < json.Length && json[at] == (byte)'-';
        if (negative)
            at++;
        var first = at;
        long value = 0;
        while (at < json.Length && (uint)(json[at] - '0') <= 9)
        {
            value = value * 10 + (json[at] - '0');
            if (++at - first > 10)
                return false;
        }
        var digits = at - first;
        if (digits == 0 || (digits > 1 && json[first] == (byte)'0'))
            return false;
        if (at < json.Length && json[at] is (byte)'.' or (byte)'e' or (byte)'E')
            return false;
        if (negative)
            value = -value;
        if (value is < int.MinValue or > int.MaxValue)
            return false;
        number = (int)value;
        i = at;
        return true;
    }

    /// <summary>
    /// A number of one to seven digits without a leading zero, directly followed by ',' or ']', at the start of
    /// eight bytes (the first in the lowest): all eight read at once rather than one by one.
    /// </summary>
    private static bool ShortNumber(ulong bytes, out int digits, out int value)
    {
        const ulong Ones = 0x0101010101010101;
        var lanes = bytes - '0' * Ones;
        // A byte below '0' wraps to 0xD0 or more, one above '9' reaches 0x80 with 0x76 added; only lanes above
        // the first such byte see the borrow or carry.
        var other = (lanes | (lanes + 0x76 * Ones)) & (0x80 * Ones);
        digits = BitOperations.TrailingZeroCount(other) >> 3;
        value = 0;
        if ((uint)(digits - 1) >= 7 || (digits > 1 && (byte)bytes == (byte)'0') || (byte)(bytes >> (8 * digits)) is not ((byte)',' or (byte)']'))
            return false;
        // The digits moved up to the last lanes with zeros (leading zeros) below them, then folded in pairs.
        lanes <<= 8 * (8 - digits);
        lanes = (lanes * 10 + (lanes >> 8)) & 0x00FF00FF00FF00FF;
        lanes = (lanes * 100 + (lanes >> 16)) & 0x0000FFFF0000FFFF;
        value = (int)(uint)(lanes * 10000 + (lanes >> 32));
        return true;
    }

    private static int SkipSpace(ReadOnlySpan<byte> json, int i)
    {
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            i++;
        return i;
    }
}
