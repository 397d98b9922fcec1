using Corvane.Player.Content;
using Corvane.Player.Play;
using Corvane.Player.Samples;

namespace Corvane.Player;

public static class Program
{
    private const string Usage = PlayCommand.Usage + "\nusage: corvane samples DIR [--large | --tutorial PACKAGE]\n" + ContentCommand.Usage + "\n" + AuthorCommand.Usage;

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
        if (args.Length >= 2 && args[0] == "content" && args[1] == "author")
        {
            var author = AuthorCommand.Parse(args[2..], Console.Error);
            if (author is null)
            {
                Console.Error.WriteLine(AuthorCommand.Usage.TrimStart());
                return 2;
            }
            return AuthorCommand.Run(author, Console.Out, Console.Error);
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
        if (args is ["--help"] or ["-h"])
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        if (args.Length == 0 || args[0] != "play")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return Play(args[1..], Console.Out, Console.Error);
    }

    /// <summary>`corvane play ARGS`: usage on --help; a refusal before the run starts is one line, then the usage, exit 1.</summary>
    internal static int Play(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(PlayCommand.Usage);
            return 0;
        }
        var options = PlayCommand.Parse(args, error);
        if (options is null)
        {
            error.WriteLine(PlayCommand.Usage);
            return 1;
        }
        using var writes = DataWriteSwitches.FromEnvironment(options.DataFolder, error);
        if (writes is null)
            return 1;
        return PlayCommand.Run(options, output, error);
    }
}
