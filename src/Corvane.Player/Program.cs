/*
 * Turns the command line into one of three jobs, play, content or samples, and the outcome into an
 * exit code. Run picks the handler by the shape of the argument array and passes on the words
 * after the verb. Each handler looks for a help request first, then parses, and starts work only
 * when parsing gave something to run. The parsers hold the error writer themselves, so a null or
 * false result from them needs only a return of 1 here.
 */
using Corvane.Player.Content;
using Corvane.Player.Play;
using Corvane.Player.Samples;

namespace Corvane.Player;

/// <summary>
/// The `corvane` command. Every verb prints its usage and a line per option on `--help` or `-h` and exits 0; a
/// refusal is one line on stderr and exit 1.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        switch (args)
        {
            case [] or ["help"] or ["--help"] or ["-h"]:
                // An empty command line shares this case with help but is a refusal: it goes to
                // stderr with exit 1, while help that was asked for goes to the output with 0.
                if (args.Length == 0)
                    return Refuse(error, "corvane: a verb is needed: play, content or samples (corvane --help lists them)");
                output.WriteLine(CommandHelp.Top);
                return 0;
            case ["--version"] or ["version"]:
                output.WriteLine(CommandHelp.Version);
                return 0;
            // Rewrites the line and runs it again: help content pack becomes content pack --help,
            // so the usage comes from the verb's own handler. An unknown verb after help reaches
            // the default case and is refused.
            case ["help", var verb, .. var rest]:
                return Run([verb, .. rest, "--help"], output, error);
            case ["play", .. var rest]:
                return Play(rest, output, error);
            case ["samples", .. var rest]:
                return Samples(rest, output, error);
            case ["content", .. var rest]:
                return Content(rest, output, error);
            default:
                return Refuse(error, "corvane: unknown verb " + Engine.Printable.Escape(args[0]) + " (corvane --help lists them)");
        }
    }

    private static int Refuse(TextWriter error, string line)
    {
        error.WriteLine(line);
        return 1;
    }

    private static int Samples(string[] args, TextWriter output, TextWriter error)
    {
        if (CommandHelp.Asked(args))
        {
            output.WriteLine(CommandHelp.Samples);
            return 0;
        }
        var reader = new OptionReader("corvane samples", error);
        switch (args)
        {
            case []:
                return Refuse(error, "corvane samples: the folder DIR is needed (corvane samples --help)");
            // DIR is taken from args[0] below, so an option in its place, as in samples --large
            // out, is refused here.
            case [var first, ..] when first.StartsWith('-'):
                return Refuse(error, "corvane samples: the folder DIR comes first, not " + Engine.Printable.Escape(first) + " (corvane samples --help)");
            case ["", ..]:
                return Refuse(error, "corvane samples: the folder DIR comes first, not an empty word");
        }
        if (OptionReader.FullPath("DIR", args[0], out var dir) is { } notAPath)
            return reader.Fail(notAPath);
        if (OptionReader.UnusableFolder(dir) is { } unusable)
            return reader.Fail("DIR " + OptionReader.Shown(dir) + " cannot be used: " + unusable);
        var large = false;
        string? package = null;
        reader
            .Switch("--large", () => large = true)
            .InputFolder("--tutorial", path => package = path);
        // Reading starts at 1, past DIR, and fills large and package through the callbacks, so the
        // checks on them have to follow it.
        if (!reader.Read(args, 1))
            return 1;
        if (large && package is not null)
            return reader.Fail("--large and --tutorial write different things: give one of them");
        // Looks for both files before anything is written and names the first one missing: a
        // folder with the meta file but no manifest is refused for its manifest.
        if (package is not null && new[] { Corvane.Stitch.StichConstants.Meta, Corvane.ContentApp.ContentAppConstants.FileManifest }.FirstOrDefault(f => !File.Exists(Path.Combine(package, f))) is { } lacking)
            return reader.Fail("--tutorial " + OptionReader.Shown(package) + " holds no package: it has no " + lacking);
        IReadOnlyList<string> written;
        try
        {
            written = large
                // The large sample is too large to ship or pack: with --large its package alone is written, to be served.
                ? LargeSamplePackage.Write(SamplePatterns.Large(), dir)
                // The first-start tutorial's prepared progress, drawn over the package the packager made of its pattern.
                : package is not null ? TutorialSamples.WritePrepared(package, dir)
                : SampleSources.WriteAll(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            // An exception's message may span several lines; joining them keeps the refusal to
            // one. Exception types outside the filter go on to the caller.
            return reader.Fail("could not write the samples into " + OptionReader.Shown(dir) + ": " + e.Message.ReplaceLineEndings(" "));
        }
        foreach (var file in written)
            output.WriteLine(file);
        return 0;
    }

    private static int Content(string[] args, TextWriter output, TextWriter error)
    {
        var verb = args.Length == 0 ? null : args[0];
        if (CommandHelp.Asked(args))
        {
            // With content --help the verb is the option itself, which matches no name here and
            // gives the general content usage.
            output.WriteLine(verb switch
            {
                "pack" => CommandHelp.Pack,
                "upload" => CommandHelp.Upload,
                "edit" => CommandHelp.Edit,
                "author" => CommandHelp.Author,
                _ => CommandHelp.Content,
            });
            return 0;
        }
        switch (verb)
        {
            case "edit":
                var edit = EditCommand.Parse(args[1..], error);
                return edit is null ? 1 : EditCommand.Run(edit, output, error);
            case "author":
                var author = AuthorCommand.Parse(args[1..], error);
                return author is null ? 1 : AuthorCommand.Run(author, output, error);
            default:
                // ContentCommand gets the verb along with its arguments, unlike edit and author,
                // whose parsers get only the words after it.
                var content = ContentCommand.Parse(args, error);
                return content is null ? 1 : ContentCommand.Run(content, output, error);
        }
    }

    /// <summary>`corvane play ARGS`: usage on --help; a refusal before the run starts is one line, exit 1.</summary>
    internal static int Play(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (CommandHelp.Asked(args))
        {
            output.WriteLine(CommandHelp.Play);
            return 0;
        }
        var options = PlayCommand.Parse(args, error);
        if (options is null)
            return 1;
        // Opened before stop, so it is disposed after it. A null result ends the command before
        // the run starts, and using skips disposing a null.
        using var writes = DataWriteSwitches.FromEnvironment(options.DataFolder, error);
        if (writes is null)
            return 1;
        // Ctrl-C or SIGTERM ends the run through its own cleanup: a temporary data folder goes as at any end.
        using var stop = new StopOnSignal();
        try
        {
            var code = PlayCommand.Run(options, output, error);
            // A run can also return normally after a signal arrived; its own code is then dropped
            // and the signal's exit code is given below.
            if (stop.Signal is null)
                return code;
        }
        catch (StoppedBySignalException)
        {
        }
        error.WriteLine("corvane play: stopped by " + stop.Signal + "; " + (options.DataFolder is null
            ? "the temporary data folder removed" : "the data folder " + options.DataFolder + " kept"));
        return StopOnSignal.ExitCode(stop.Signal!);
    }
}
