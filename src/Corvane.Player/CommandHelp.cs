/*
 * Builds the text that the command line prints for help and version requests. A usage string and
 * its pairs of option and description go into Lines, which lays them out in two columns; Top and
 * Content list verbs rather than options and are joined by hand. Play takes both its usage line
 * and its rows from one table. The usage lines of the content verbs come from ContentCommand,
 * EditCommand and AuthorCommand, so an option added there needs its row added here as well.
 */
using System.Reflection;
using Corvane.Player.Content;
using Corvane.Player.Play;

namespace Corvane.Player;

/// <summary>What `--help` prints for each verb: its usage, then one line per option.</summary>
internal static class CommandHelp
{
    /// <summary>
    /// The match is exact and ignores position, so a --help standing where another option expects
    /// its value counts as a request too.
    /// </summary>
    public static bool Asked(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h");

    /// <summary>
    /// Cuts the informational version at the first plus sign, so 1.4.0+abc prints as "corvane
    /// 1.4.0". Without that attribute the assembly's version number stands in, and 0 if that is
    /// missing as well.
    /// </summary>
    public static string Version =>
        "corvane " + (typeof(CommandHelp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
            ?? typeof(CommandHelp).Assembly.GetName().Version?.ToString() ?? "0");

    public const string SamplesUsage = "usage: corvane samples DIR [--large | --tutorial PACKAGE]";

    /// <summary>
    /// The two columns are aligned by spaces typed into these strings, not by Lines, so a longer
    /// verb needs its spacing adjusted by hand.
    /// </summary>
    public static string Top => string.Join('\n',
        "usage: corvane VERB [OPTION]...",
        "  play                  boots the game headless and plays a new player's session",
        "  content pack          packs raw pictures into packages",
        "  content upload        uploads packages to an FTP server",
        "  content edit          runs the pixel pattern editor on a picture",
        "  content author        walks the content editor's scenes: convert, pack, test, upload",
        "  samples               writes the source pictures again",
        "  --help, -h            prints this; VERB --help prints a verb's options",
        "  --version             prints the version");

    // One list makes both the usage line and the lines under it, so neither can miss an option.
    private static readonly (string Option, string Text)[] PlayOptions =
    [
        ("--data DIR", "keeps the data folder in DIR, the log in DIR/play.log (default: a temporary folder, removed at the end)"),
        ("--content-server URL", "reads the patterns from another server (default: the bundled content)"),
        ("--collect-server URL", "posts the analytics to another collect endpoint"),
        ("--pattern ID", "the pattern played after the tutorial"),
        ("--now yyyy-MM-ddTHH:mm", "starts the wall clock at that local time"),
        ("--seed N", "seeds the shared random source before the chest opens"),
        ("--sound on|off", "sets the sound effects after start-up through the sound service"),
        ("--music on|off", "sets the music after start-up through the music service"),
        ("--no-video", "leaves the video share out"),
        ("--skip-tutorial", "presses the tutorial's skip button"),
        ("--forget-me", "confirms forget-me at the end of the run"),
        ("--screens DIR", "writes a PNG of each screen and popup the run meets into DIR, named by step"),
        ("--verbose", "also streams the game's log to the console"),
        ("--help, -h", "prints this"),
    ];

    /// <summary>
    /// PlayUsage puts the part of an entry before its first comma in brackets: "--help, -h" becomes
    /// [--help], while "--sound on|off" stays whole. A comma inside an option's value would
    /// therefore be cut from the usage line, though the row below still prints the entry in full.
    /// </summary>
    public static string Play => Lines(PlayUsage, PlayOptions);

    /// <summary>What `corvane play` takes.</summary>
    public static string PlayUsage => "usage: corvane play " + string.Join(' ', PlayOptions.Select(o => "[" + o.Option.Split(',')[0] + "]"));

    /// <summary>
    /// These rows are kept by hand beside SamplesUsage, so a changed option has to be edited in
    /// both.
    /// </summary>
    public static string Samples => Lines(SamplesUsage,
        ("DIR", "the raw content folder the source pictures are written into"),
        ("--large", "writes the package of the large sample instead, into DIR/landscape"),
        ("--tutorial PACKAGE", "writes the tutorial's prepared progress over the package folder PACKAGE into DIR"),
        ("--help, -h", "prints this"));

    /// <summary>
    /// Repeats the content lines of Top without their "content" prefix, so a verb that is added or
    /// reworded belongs in both places.
    /// </summary>
    public static string Content => string.Join('\n',
        "usage: corvane content VERB [OPTION]...",
        "  pack                  packs raw pictures into packages",
        "  upload                uploads packages to an FTP server",
        "  edit                  runs the pixel pattern editor on a picture",
        "  author                walks the content editor's scenes: convert, pack, test, upload",
        "  --help, -h            prints this; VERB --help prints a verb's options");

    /// <summary>
    /// Lines puts nothing in front of the usage, so PackUsage is printed exactly as ContentCommand
    /// has it, without the prefix and trimming that Edit and Author apply.
    /// </summary>
    public static string Pack => Lines(ContentCommand.PackUsage,
        ("--raw DIR", "a raw folder, or a folder of raw folders (default: the bundled raw content)"),
        ("--out DIR", "where the packages go (default: ./Packaged)"),
        ("--id ID", "packs only this pattern"),
        ("--data DIR", "keeps the tools' data folder (default: a temporary one, removed at the end)"),
        ("--help, -h", "prints this"));

    /// <summary>
    /// The word "required" in a row is text for the reader; nothing here enforces it.
    /// </summary>
    public static string Upload => Lines(ContentCommand.UploadUsage,
        ("--server URL", "the server folder, ftp://HOST:PORT/base, with no login in it (required)"),
        ("--packages DIR", "the packages to upload (default: the bundled ones)"),
        ("--id ID", "uploads only this package"),
        ("--tls", "asks for explicit TLS"),
        ("--data DIR", "keeps the tools' data folder (default: a temporary one, removed at the end)"),
        ("--help, -h", "prints this"));

    /// <summary>
    /// TrimStart drops any indentation EditCommand.Usage carries, so the command follows "usage: "
    /// directly.
    /// </summary>
    public static string Edit => Lines("usage: " + EditCommand.Usage.TrimStart(),
        ("FILE.png", "the picture to edit"),
        ("--merge RRGGBB:RRGGBB", "merges the first colour into the second (repeatable)"),
        ("--repair-isolated N", "repairs the pixels with at most N same-coloured neighbours (0 to 8)"),
        ("--colour-count NAME", "saves the colour-count panel's result as NAME in the editing folder (needs --data)"),
        ("--save NAME", "saves the edited picture as NAME (needs --data)"),
        ("--with-bg", "saves with its background"),
        ("--data DIR", "the editor's data folder, kept (default: a temporary one, removed at the end)"),
        ("--help, -h", "prints this"));

    /// <summary>
    /// AuthorCommand.Usage begins with seven spaces, the width of "usage: ", which lets it line up
    /// beneath another usage line. Here they are trimmed and the prefix takes their place.
    /// </summary>
    public static string Author => Lines("usage: " + AuthorCommand.Usage.TrimStart(),
        ("--server URL", "the server folder of the upload, ftp://HOST:PORT/base, with no login in it (required)"),
        ("--raw DIR", "the raw pictures (default: the bundled pixel folder)"),
        ("--id ID", "the source folder to pick (default: the first)"),
        ("--content-server URL", "the content server the test scene loads from (default: the run's own)"),
        ("--tls", "asks for explicit TLS"),
        ("--data DIR", "keeps the editor's data folder (default: a temporary one, removed at the end)"),
        ("--help, -h", "prints this"));

    /// <summary>
    /// Descriptions start in the same column because the option is padded to 24 characters after an
    /// indent of two: "--data DIR" has 10 characters and gets 14 spaces. PadRight does not cut, so
    /// an option of 24 characters or more would run straight into its description. The result has
    /// no line break at its end.
    /// </summary>
    private static string Lines(string usage, params (string Option, string Text)[] options) =>
        usage + "\n" + string.Join('\n', options.Select(o => "  " + o.Option.PadRight(24) + o.Text));
}
