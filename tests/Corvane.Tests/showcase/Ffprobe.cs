/*
 * Starts ffprobe, which must be on the PATH, and parses its one line of comma-separated output.
 */
using System.Diagnostics;
using System.Globalization;

namespace Corvane.Tests.Showcase;

/// <summary>Width, height, frame rate and frame count of a video's first stream, as ffprobe reads them.</summary>
internal static class Ffprobe
{
    public static (int Width, int Height, string FrameRate, int Frames) Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,r_frame_rate,nb_read_frames", "-of", "csv=p=0", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(',');
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // For example, "640,360,30/1,90" gives 640, 360, "30/1" and 90; the rate stays a fraction
        // in text.
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2],
            int.Parse(parts[3], CultureInfo.InvariantCulture));
    }
}
