using Corvane.Player.Content;
using Corvane.Player.Play;
using Corvane.Player.Samples;

namespace Corvane.Player;

public static class Program
{
    private const string Usage = "usage: corvane play [--data DIR] [--content-server URL] [--collect-server URL] [--pattern ID] [--now yyyy-MM-ddTHH:mm] [--seed N] [--sound on|off] [--music on|off] [--no-video] [--skip-tutorial] [--verbose] | corvane samples DIR [--large | --tutorial PACKAGE]\n"
        + ContentCommand.Usage;

    public static int Main(string[] args)
    {
        if (args is ["samples", var prepared, "--tutorial", var package])
        {
            // The first-start tutorial's prepared progress, drawn over the package the packager made of its pattern.
            foreach (var file in TutorialSamples.WritePrepared(package, prepared))
                Console.Out.WriteLine(file);
            return 0;
        }
        if (args is ["samples", _] or ["samples", _, "--large"])
        {
            // The large sample is too large to ship or pack: with --large its package alone is written, to be served.
            var written = args.Length == 3 ? LargeSamplePackage.Write(SamplePatterns.Large(), args[1]) : SampleSources.WriteAll(args[1]);
            foreach (var file in written)
                Console.Out.WriteLine(file);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "content" && args[1] == "edit")
        {
            // A refused argument is a refusal like any other: exit 1 after the one line saying why (then the usage).
            var edit = EditCommand.Parse(args[2..], Console.Error);
            if (edit is null)
            {
                Console.Error.WriteLine(ContentCommand.Usage);
                return 1;
            }
            return EditCommand.Run(edit, Console.Out, Console.Error);
        }
        if (args.Length >= 1 && args[0] == "content")
        {
            var content = ContentCommand.Parse(args[1..], Console.Error);
            if (content is null)
            {
                Console.Error.WriteLine(ContentCommand.Usage);
                return 1;
            }
            return ContentCommand.Run(content, Console.Out, Console.Error);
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
        using var writes = DataWriteSwitches.FromEnvironment(options.DataFolder, Console.Error);
        if (writes is null)
            return 2;
        return PlayCommand.Run(options, Console.Out, Console.Error);
    }
}
