/*
 * Encodes small pictures with the engine and checks what JpegQuality reads from the bytes, taken
 * whole, with one table value changed, or cut short. Changed tables are still returned by Tables
 * while Read gives null; without whole tables both give null.
 */
using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The quality a JPEG the engine wrote was encoded at, read back from its tables.</summary>
public class JpegQualityTests
{
    private static byte[] Encoded(int quality)
    {
        var picture = new Texture2D(16, 16);
        try
        {
            // One colour for each of the 16 x 16 pixels; red wraps past 255, so i = 37 gives 259,
            // kept as 3.
            picture.SetPixels32(Enumerable.Range(0, 256).Select(i => new Color32((byte)(i * 7), (byte)(i % 16 * 16), (byte)(255 - i), 255)).ToArray());
            return picture.EncodeToJPG(quality);
        }
        finally
        {
            EngineObject.DestroyImmediate(picture);
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(99)]
    [InlineData(75)]
    [InlineData(50)]
    [InlineData(25)]
    [InlineData(1)]
    public void TheQualityAPictureWasEncodedAtIsReadFromItsTables(int quality) => Assert.Equal(quality, JpegQuality.Read(Encoded(quality)));

    [Fact]
    public void TablesOfNoQualityReadAsNone()
    {
        var jpeg = Encoded(100);
        // The first step of the first table, raised off the scale every quality of 100 keeps at 1.
        var at = Enumerable.Range(0, jpeg.Length - 1).First(i => jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB);
        // Skips the two marker bytes, two length bytes and the table's id byte to reach its first
        // step.
        jpeg[at + 5] = 2;

        Assert.Null(JpegQuality.Read(jpeg));
        Assert.NotNull(JpegQuality.Tables(jpeg));
    }

    public static TheoryData<string> NotJpegs => ["a PNG", "a JPEG cut off inside its first table", "nothing"];

    [Theory]
    [MemberData(nameof(NotJpegs))]
    public void AFileThatHoldsNoWholeJpegTablesReadsAsNone(string file)
    {
        byte[] bytes;
        // Any name but these two falls through to the cut JPEG.
        if (file == "a PNG")
        {
            var picture = new Texture2D(4, 4);
            bytes = picture.EncodeToPNG();
            EngineObject.DestroyImmediate(picture);
        }
        else if (file == "nothing")
            bytes = [];
        else
        {
            var jpeg = Encoded(75);
            var at = Enumerable.Range(0, jpeg.Length - 1).First(i => jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB);
            // Keeps the marker, length, id and 15 of the table's 64 steps.
            bytes = jpeg[..(at + 20)];
        }

        Assert.Null(JpegQuality.Tables(bytes));
        Assert.Null(JpegQuality.Read(bytes));
    }
}
