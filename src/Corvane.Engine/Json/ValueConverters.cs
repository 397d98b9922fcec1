/*
 * Supplies the converters that JsonRecords adds to its serialiser options, so that a few engine
 * types are read and written as small JSON objects instead of by their fields. The numeric types
 * share one member loop, which hands name and number to a callback that fills locals; the clip
 * converter runs its own loop because it also needs a string. On reading, a value is built afresh
 * from defaults, so nothing of an earlier value survives. JsonRecords also asks here whether a
 * type is such a value, and then replaces it whole rather than merging it.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// <summary>
/// Engine value types as stored files write them: colours as byte objects {r, g, b, a}, vectors as float
/// objects {x, y} and {x, y, z}, audio clips of the stand-in as {name, length}. Readers take members by name
/// and leave missing ones at their defaults.
/// </summary>
public static class ValueConverters
{
    /// <summary>
    /// These instances are shared by both option sets of JsonRecords, so they must hold no state
    /// between calls. A type added here has to be added to Handles too, or Overwrite would merge
    /// its JSON object field by field and bypass the converter.
    /// </summary>
    public static readonly JsonConverter[] All = [new Color32Converter(), new Vector2Converter(), new Vector3Converter(), new AudioClipConverter()];

    /// <summary>Whether a type is written by one of these converters (so it is a value, not a record).</summary>
    public static bool Handles(Type type) =>
        type == typeof(Color32) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Audio.AudioClip);

    /// <summary>
    /// Expects the reader on the opening brace and leaves it on the matching closing one, where the
    /// serialiser requires a converter to stop. A member given twice calls back twice, so the last
    /// number wins.
    /// </summary>
    private static void ReadMembers(ref Utf8JsonReader reader, Action<string, float> member)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("Expected an object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("Expected a member name");
            var name = reader.GetString()!;
            // Steps from the name to its value. A value that is not a number is passed over
            // without a callback: Skip jumps to the end of a nested object or array and stays put
            // on a plain value.
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number)
                member(name, reader.GetSingle());
            else
                reader.Skip();
        }
    }

    private sealed class Color32Converter : JsonConverter<Color32>
    {
        public override Color32 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // An omitted alpha therefore reads as 0, not 255.
            byte r = 0, g = 0, b = 0, a = 0;
            ReadMembers(ref reader, (name, v) =>
            {
                // The fraction is cut off and the range limited before the cast to byte, which
                // would otherwise wrap: 254.9 gives 254, 300 gives 255 (not 44) and -5 gives 0.
                var value = (byte)Math.Clamp((int)v, 0, 255);
                switch (name)
                {
                    case "r": r = value; break;
                    case "g": g = value; break;
                    case "b": b = value; break;
                    case "a": a = value; break;
                }
            });
            return new Color32(r, g, b, a);
        }

        public override void Write(Utf8JsonWriter writer, Color32 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.R);
            writer.WriteNumber("g", value.G);
            writer.WriteNumber("b", value.B);
            writer.WriteNumber("a", value.A);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Vector2.Zero;
            // The lambda cannot capture the by-ref reader, so it only sets the captured vector;
            // names match by exact case and others are ignored, so {"x":1,"z":5} gives (1, 0).
            ReadMembers(ref reader, (name, f) =>
            {
                if (name == "x") v.X = f;
                else if (name == "y") v.Y = f;
            });
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A two-member object is accepted as well: {"x":1,"y":2} gives (1, 2, 0).
            var v = Vector3.Zero;
            ReadMembers(ref reader, (name, f) =>
            {
                if (name == "x") v.X = f;
                else if (name == "y") v.Y = f;
                else if (name == "z") v.Z = f;
            });
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    // A configuration record names its clips the way the audio stand-in makes them: a name and a length.
    private sealed class AudioClipConverter : JsonConverter<Audio.AudioClip>
    {
        public override Audio.AudioClip Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("Expected an object");
            // These stay when a member is missing or has the wrong kind of value, such as a null
            // name or a length in quotes.
            var name = "";
            var length = 0f;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    throw new JsonException("Expected a member name");
                var member = reader.GetString()!;
                reader.Read();
                if (member == "name" && reader.TokenType == JsonTokenType.String)
                    name = reader.GetString()!;
                else if (member == "length" && reader.TokenType == JsonTokenType.Number)
                    length = reader.GetSingle();
                else
                    reader.Skip();
            }
            return new Audio.AudioClip(name, length);
        }

        public override void Write(Utf8JsonWriter writer, Audio.AudioClip value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("name", value.Name);
            writer.WriteNumber("length", value.Length);
            writer.WriteEndObject();
        }
    }
}
