using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The colour most of some pixels show, the first met of those tied: what grouping them by colour and taking the
/// largest group gives, without a group of copies for each colour (screens are read thousands of pixels at a time).
/// </summary>
internal static class CommonestColour
{
    public static (Color32 Colour, int Count) Of(IReadOnlyList<Color32> pixels)
    {
        if (pixels.Count == 0)
            throw new InvalidOperationException("no pixels to weigh");
        var counts = new Dictionary<uint, int>();
        var most = 0;
        for (var i = 0; i < pixels.Count; i++)
        {
            ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(counts, Key(pixels[i]), out _);
            most = Math.Max(most, ++count);
        }
        for (var i = 0; ; i++)
            if (counts[Key(pixels[i])] == most)
                return (pixels[i], most);
    }

    private static uint Key(Color32 c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
}
