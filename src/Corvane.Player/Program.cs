using Corvane.Player.Play;
using Corvane.Player.Samples;

namespace Corvane.Player;

public static class Program
{
    private const string Usage = "usage: corvane play [--data DIR] [--content-server URL] [--pattern ID] [--now yyyy-MM-ddTHH:mm] | corvane samples DIR [--large]";

    public static int Main(string[] args)
    {
        if (args is ["samples", _] or ["samples", _, "--large"])
        {
            // The large sample is not bundled: it is written only when asked for.
            IReadOnlyList<SamplePattern> patterns = args.Length == 3 ? [.. SamplePatterns.All, SamplePatterns.Large()] : SamplePatterns.All;
            foreach (var file in SamplePackages.WriteAll(args[1], patterns))
                Console.Out.WriteLine(file);
            return 0;
        }
        if (args.Length == 0 || args[0] != "play")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = PlayCommand.Parse(args[1..], Console.Error);
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return PlayCommand.Run(options, Console.Out, Console.Error);
    }
}
