/*
 * Pins down how JsonRecords turns objects into JSON text and back, using small record types whose
 * fields each stand for a rule. ToJson output is compared with DefaultJson, the text of an
 * untouched Sample, or with the text of the same record after a round trip. FromJson starts from a
 * newly constructed object while Overwrite changes an existing one in place. The initializers
 * below therefore matter: changing one also changes DefaultJson and the values expected for fields
 * the text leaves out.
 */
using System.Text.Json;
using CsCheck;

namespace Corvane.Engine.Tests.Json;

public class JsonRecordsTests
{
    public enum Mood
    {
        Calm = 0,
        Busy = 3,
    }

    /// <summary>
    /// The public field is written without a mark and the private one only because of its
    /// attribute, under its exact name "_secret". The unmarked protected field must stay out of the
    /// text.
    /// </summary>
    public class BaseRecord
    {
        public int baseField = 1;
        [Serialized]
        private string _secret = "s";
        protected int notWritten = 5;

        public string Secret
        {
            get => _secret;
            set => _secret = value;
        }

        public int NotWritten => notWritten;
    }

    public class Nested
    {
        /// <summary>
        /// The defaults differ from 0 and null, so a value kept from the initializer can be told
        /// from one that was never set.
        /// </summary>
        public float scale = 1;
        public string label = "l";
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// The static field, the readonly field, the [NonSerialized] field and the property must be
    /// neither written nor read. None of them starts at the value the reading test offers, so an
    /// unwanted write would show.
    /// </summary>
    public class Sample : BaseRecord
    {
        public static int shared = 1;
        public readonly int fixedValue = 3;
        [NonSerialized]
        public int skipped = 4;
        public string? name = "n";
        public Mood mood = Mood.Busy;
        public List<int> numbers = [1, 2];
        public Nested? nested = new();
        public Point point;
        public List<Nested> items = [];

        public int Property { get; set; } = 9;
    }

    /// <summary>
    /// Fields follow their declaration order after those of the base class. An enum is written as
    /// its number, so Busy appears as 3, and a struct is written as a nested object.
    /// </summary>
    private const string DefaultJson =
        """{"baseField":1,"_secret":"s","name":"n","mood":3,"numbers":[1,2],"nested":{"scale":1,"label":"l"},"point":{"x":0,"y":0},"items":[]}""";

    [Fact]
    public void WritesFieldsByNameBaseClassFirst()
    {
        Assert.Equal(DefaultJson, JsonRecords.ToJson(new Sample()));
        Assert.Equal("null", JsonRecords.ToJson(null));
        Assert.Contains("\n", JsonRecords.ToJson(new Sample(), indented: true), StringComparison.Ordinal);
    }

    [Fact]
    public void ReadsFieldsByNameAndIgnoresTheRest()
    {
        // The comma after the last member is intended: reading must accept it. The member
        // "unknown" holds nested values, so skipping it means skipping its whole subtree.
        var json = """
            {
              "_secret": "hidden", "mood": 0, "numbers": [7], "nested": {"label": "x"},
              "point": {"y": 2}, "items": [{"scale": 2}],
              "Property": 1, "fixedValue": 8, "skipped": 8, "notWritten": 8, "shared": 8, "unknown": {"deep": [1]},
            }
            """;
        var read = JsonRecords.FromJson<Sample>(json)!;

        Assert.Equal("hidden", read.Secret);
        Assert.Equal(Mood.Calm, read.mood);
        Assert.Equal([7], read.numbers);
        // The text gives only the label; the scale of 1 comes from the initializer of the newly
        // made Nested.
        Assert.Equal(("x", 1f), (read.nested!.label, read.nested.scale));
        Assert.Equal(2, read.point.y);
        Assert.Equal(2f, Assert.Single(read.items).scale);
        // Fields the text lacks keep the constructor's values; members without a writable field change nothing.
        Assert.Equal(("n", 1), (read.name, read.baseField));
        Assert.Equal((9, 3, 4, 5, 1), (read.Property, read.fixedValue, read.skipped, read.NotWritten, Sample.shared));
    }

    [Fact]
    public void OverwriteChangesOnlyTheNamedFieldsAndMergesNestedRecords()
    {
        var target = new Sample { name = "kept", numbers = [1, 2, 3] };
        target.nested!.scale = 4;
        target.point = new Point { x = 1, y = 1 };
        // Held so that the test can show the nested object was filled in place and not exchanged
        // for a new one.
        var nested = target.nested;

        // Lists are replaced whole, so [1,2,3] becomes [9], while nested objects and structs are
        // merged: point (1,1) given y 5 becomes (1,5). "Name" matches no field because case
        // counts, and "Property" is not a field.
        JsonRecords.Overwrite("""{"baseField":2,"numbers":[9],"nested":{"label":"new"},"point":{"y":5},"Name":"wrong case","Property":0}""", target);

        Assert.Equal(2, target.baseField);
        Assert.Equal("kept", target.name);
        Assert.Equal([9], target.numbers);
        Assert.Same(nested, target.nested);
        Assert.Equal(("new", 4f), (target.nested.label, target.nested.scale));
        Assert.Equal((1, 5), (target.point.x, target.point.y));
        Assert.Equal(9, target.Property);
    }

    [Fact]
    public void OverwriteCreatesOrClearsNestedRecords()
    {
        var target = new Sample { nested = null };
        // There is no object to merge into, so one is constructed first, which is where the label
        // "l" comes from.
        JsonRecords.Overwrite("""{"nested":{"scale":3}}""", target);
        Assert.Equal(("l", 3f), (target.nested!.label, target.nested.scale));

        // An explicit null clears a field, unlike a missing key, which leaves it alone.
        JsonRecords.Overwrite("""{"nested":null,"name":null}""", target);
        Assert.Null(target.nested);
        Assert.Null(target.name);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("1")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"name\":")]
    public void OverwriteRefusesTextThatIsNotAnObject(string json)
    {
        var target = new Sample();
        Assert.ThrowsAny<JsonException>(() => JsonRecords.Overwrite(json, target));
        // Comparing the whole record shows that a refusal leaves nothing half done, even for the
        // text that breaks off after a valid key.
        Assert.Equal(DefaultJson, JsonRecords.ToJson(target));
    }

    /// <summary>
    /// Some inputs feed two fields: the secret is also the nested label, and the first integer is
    /// both baseField and point.x. Names may be null and both lists may be empty.
    /// </summary>
    private static readonly Gen<Sample> Samples =
        Gen.Select(Gen.Int, Gen.String, Gen.String.Null(), Gen.Enum<Mood>(), Gen.Int.List[0, 5], Gen.Float, Gen.Int, Gen.Float.Array[0, 3])
            .Select((i, secret, name, mood, numbers, scale, y, items) => new Sample
            {
                baseField = i,
                Secret = secret,
                name = name,
                mood = mood,
                numbers = numbers,
                nested = new Nested { scale = scale, label = secret },
                point = new Point { x = i, y = y },
                items = items.Select(s => new Nested { scale = s }).ToList(),
            });

    [Fact]
    public void RecordsRoundTripThroughTheirJson() =>
        Samples.Sample(sample =>
        {
            var json = JsonRecords.ToJson(sample);
            // Comparing the texts covers every written field without needing equality on Sample.
            Assert.Equal(json, JsonRecords.ToJson(JsonRecords.FromJson<Sample>(json)));
            // The fresh Sample starts with its own defaults, so each must give way to the text; an
            // empty numbers list, for instance, has to displace [1,2].
            var overwritten = new Sample();
            JsonRecords.Overwrite(json, overwritten);
            Assert.Equal(json, JsonRecords.ToJson(overwritten));
        });

    public sealed class ClipRecord
    {
        public Engine.Audio.AudioClip? clip;
        /// <summary>
        /// Starts with a clip, so reading null is seen to clear it.
        /// </summary>
        public Engine.Audio.AudioClip? none = new("kept", 1);
    }

    [Fact]
    public void AudioClipsAreWrittenAsTheirNameAndLengthAndMadeAnewWhenRead()
    {
        var record = new ClipRecord { clip = new Engine.Audio.AudioClip("click", 0.25f), none = null };
        Assert.Equal("{\"clip\":{\"name\":\"click\",\"length\":0.25},\"none\":null}", JsonRecords.ToJson(record));

        var read = new ClipRecord();
        // The unknown "extra" inside the clip must be skipped together with its array, without
        // disturbing the member that follows.
        JsonRecords.Overwrite("{\"clip\":{\"name\":\"pop\",\"length\":2,\"extra\":[1]},\"none\":null}", read);
        Assert.Equal(("pop", 2f), (read.clip!.Name, read.clip.Length));
        Assert.Null(read.none);
    }
}
