using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>
/// Every verb's path and value options given no value, an empty one or one the verb cannot use: one line on
/// stderr saying why, exit 1, and nothing written, through the command's own entry point.
/// </summary>
public sealed class OptionValueTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // In a line: <file> is a file, <dir> a folder with nothing in it, <new> a path nothing is at yet, <picture> a PNG, "" an empty word.
    public static TheoryData<string, string> Lines => new()
    {
        { "play --data", "corvane play: --data needs a value" },
        { "play --data \"\"", "corvane play: --data needs a value, not an empty one" },
        { "play --data <file>", "corvane play: --data <file> cannot be used: it is a file, not a folder" },
        { "play --data <file>/sub", "corvane play: --data <file>/sub cannot be used: its parent <file> is a file, not a folder" },
        { "play --data --verbose", "corvane play: --data needs a value" },
        { "play --screens", "corvane play: --screens needs a value" },
        { "play --screens \"\"", "corvane play: --screens needs a value, not an empty one" },
        { "play --screens <file>", "corvane play: --screens <file> cannot be used: it is a file, not a folder" },
        { "play --content-server", "corvane play: --content-server needs a value" },
        { "play --content-server \"\"", "corvane play: --content-server needs a value, not an empty one" },
        { "play --content-server content.example", "corvane play: --content-server content.example is not an http:// or https:// address" },
        { "play --content-server http://bob:pa#ss@127.0.0.1:9/c", "corvane play: --content-server http://***@127.0.0.1:9/c holds a login" },
        { "play --collect-server", "corvane play: --collect-server needs a value" },
        { "play --collect-server \"\"", "corvane play: --collect-server needs a value, not an empty one" },
        { "play --collect-server ftp://127.0.0.1/collect", "corvane play: --collect-server ftp://127.0.0.1/collect is not an http:// or https:// address" },
        { "play --pattern", "corvane play: --pattern needs a value" },
        { "play --pattern \"\"", "corvane play: --pattern needs a value, not an empty one" },
        { "play --pattern no_such_pattern --data <new>", "corvane play: --pattern no_such_pattern is not one of the bundled patterns" },
        { "play --now", "corvane play: --now needs a value" },
        { "play --now \"\"", "corvane play: --now needs a value, not an empty one" },
        { "play --now 2027-13-01T09:00", "corvane play: --now takes a local time as yyyy-MM-ddTHH:mm[:ss], not 2027-13-01T09:00" },
        { "play --seed", "corvane play: --seed needs a value" },
        { "play --seed \"\"", "corvane play: --seed needs a value, not an empty one" },
        { "play --seed 1.5", "corvane play: --seed takes a whole number, not 1.5" },
        { "play --sound", "corvane play: --sound needs a value" },
        { "play --sound \"\"", "corvane play: --sound needs a value, not an empty one" },
        { "play --music loud", "corvane play: --music takes on or off, not loud" },
        { "play --sound loud", "corvane play: --sound takes on or off, not loud" },
        { "play --music", "corvane play: --music needs a value" },
        { "play --music \"\"", "corvane play: --music needs a value, not an empty one" },
        { "play --bogus", "corvane play: unknown option --bogus" },
        { "play --bogus x", "corvane play: unknown option --bogus" },
        { "play --verbose yes", "corvane play: unexpected argument yes" },
        { "play --verbose \"\"", "corvane play: an empty word stands where an option goes" },

        { "samples", "corvane samples: the folder DIR is needed" },
        { "samples \"\"", "corvane samples: the folder DIR comes first, not an empty word" },
        { "samples <file>", "corvane samples: DIR <file> cannot be used: it is a file, not a folder" },
        { "samples <file>/sub", "corvane samples: DIR <file>/sub cannot be used: its parent <file> is a file, not a folder" },
        { "samples <new> --tutorial", "corvane samples: --tutorial needs a value" },
        { "samples <new> --tutorial \"\"", "corvane samples: --tutorial needs a value, not an empty one" },
        { "samples <new> --tutorial <file>", "corvane samples: --tutorial <file> is a file, not a folder" },
        { "samples <new> --tutorial <dir>", "corvane samples: --tutorial <dir> holds no package: it has no meta" },
        { "samples <new> --tutorial <new>", "corvane samples: --tutorial <new>: no such folder" },
        { "samples <new> --large --tutorial <dir>", "corvane samples: --large and --tutorial write different things" },
        { "samples <new> --big", "corvane samples: unknown option --big" },

        { "content pack --raw", "corvane content pack: --raw needs a value" },
        { "content pack --raw \"\"", "corvane content pack: --raw needs a value, not an empty one" },
        { "content pack --raw <file>", "corvane content pack: --raw <file> is a file, not a folder" },
        { "content pack --raw <new>", "corvane content pack: --raw <new>: no such folder" },
        { "content pack --out", "corvane content pack: --out needs a value" },
        { "content pack --out \"\"", "corvane content pack: --out needs a value, not an empty one" },
        { "content pack --out <file>", "corvane content pack: --out <file> cannot be used: it is a file, not a folder" },
        // Found only by making it, before a picture is packed.
        { "content pack --raw <dir> --out /proc/corvane-out", "corvane content pack: --out /proc/corvane-out cannot be made: " },
        { "content pack --id", "corvane content pack: --id needs a value" },
        { "content pack --id \"\"", "corvane content pack: --id needs a value, not an empty one" },
        { "content pack --id ../x", "corvane content pack: --id ../x is not a plain pattern id" },
        { "content pack --data", "corvane content pack: --data needs a value" },
        { "content pack --data \"\"", "corvane content pack: --data needs a value, not an empty one" },
        { "content pack --data <file>", "corvane content pack: --data <file> cannot be used: it is a file, not a folder" },
        { "content pack --bogus x", "corvane content pack: unknown option --bogus" },
        { "content pack --server ftp://127.0.0.1:9/base", "corvane content pack: unknown option --server" },

        { "content upload --server", "corvane content upload: --server needs a value" },
        { "content upload --server \"\"", "corvane content upload: --server needs a value, not an empty one" },
        { "content upload --server http://127.0.0.1:9/base", "corvane content upload: --server: Not a valid FTP URL" },
        { "content upload --server ftp://bob:pa/ss@127.0.0.1:9/base", "corvane content upload: --server ftp://***@127.0.0.1:9/base holds a login" },
        { "content upload --server ftp://127.0.0.1:9/base --packages", "corvane content upload: --packages needs a value" },
        { "content upload --packages \"\" --server ftp://127.0.0.1:9/base", "corvane content upload: --packages needs a value, not an empty one" },
        { "content upload --packages <file> --server ftp://127.0.0.1:9/base", "corvane content upload: --packages <file> is a file, not a folder" },
        { "content upload --server ftp://127.0.0.1:9/base --id", "corvane content upload: --id needs a value" },
        { "content upload --id ok%2Fsub --server ftp://127.0.0.1:9/base", "corvane content upload: --id ok%2Fsub is not a plain pattern id" },
        { "content upload --id \"\" --server ftp://127.0.0.1:9/base", "corvane content upload: --id needs a value, not an empty one" },
        { "content upload --server ftp://127.0.0.1:9/base --data", "corvane content upload: --data needs a value" },
        { "content upload --data <file> --server ftp://127.0.0.1:9/base", "corvane content upload: --data <file> cannot be used: it is a file, not a folder" },
        { "content upload --data \"\" --server ftp://127.0.0.1:9/base", "corvane content upload: --data needs a value, not an empty one" },
        { "content upload --bogus", "corvane content upload: unknown option --bogus" },

        { "content edit", "corvane content edit: the picture FILE.png comes first" },
        { "content edit \"\"", "corvane content edit: the picture FILE.png comes first, not an empty word" },
        { "content edit <new>.png", "corvane content edit: no file " },
        { "content edit <picture> --merge", "corvane content edit: --merge needs a value" },
        { "content edit <picture> --merge \"\"", "corvane content edit: --merge needs a value, not an empty one" },
        { "content edit <picture> --merge FF0000", "corvane content edit: --merge takes two colours, RRGGBB:RRGGBB, not FF0000" },
        { "content edit <picture> --repair-isolated", "corvane content edit: --repair-isolated needs a value" },
        { "content edit <picture> --repair-isolated 9", "corvane content edit: --repair-isolated takes a number of neighbours from 0 to 8, not 9" },
        { "content edit <picture> --repair-isolated \"\"", "corvane content edit: --repair-isolated needs a value, not an empty one" },
        { "content edit <picture> --data <new> --colour-count", "corvane content edit: --colour-count needs a value" },
        { "content edit <picture> --colour-count \"\" --data <new>", "corvane content edit: --colour-count needs a value, not an empty one" },
        { "content edit <picture> --data <new> --colour-count ../cc", "corvane content edit: --colour-count ../cc is not a plain file name" },
        { "content edit <picture> --data <new> --save", "corvane content edit: --save needs a value" },
        { "content edit <picture> --data <new> --save a/b", "corvane content edit: --save a/b is not a plain file name" },
        { "content edit <picture> --data <new> --save \"\"", "corvane content edit: --save needs a value, not an empty one" },
        { "content edit <picture> --data", "corvane content edit: --data needs a value" },
        { "content edit <picture> --data \"\"", "corvane content edit: --data needs a value, not an empty one" },
        { "content edit <picture> --data <file>", "corvane content edit: --data <file> cannot be used: it is a file, not a folder" },
        { "content edit <picture> --bogus 1", "corvane content edit: unknown option --bogus" },

        { "content author --server", "corvane content author: --server needs a value" },
        { "content author --server \"\"", "corvane content author: --server needs a value, not an empty one" },
        { "content author --server ftp://bob:secret@127.0.0.1:9/base", "corvane content author: --server ftp://***@127.0.0.1:9/base holds a login" },
        { "content author --raw \"\" --server ftp://127.0.0.1:9/base", "corvane content author: --raw needs a value, not an empty one" },
        { "content author --server ftp://127.0.0.1:9/base --raw", "corvane content author: --raw needs a value" },
        { "content author --raw <file> --server ftp://127.0.0.1:9/base", "corvane content author: --raw <file> is a file, not a folder" },
        { "content author --server ftp://127.0.0.1:9/base --id", "corvane content author: --id needs a value" },
        { "content author --id ../up --server ftp://127.0.0.1:9/base", "corvane content author: --id ../up is not a plain pattern id" },
        { "content author --id \"\" --server ftp://127.0.0.1:9/base", "corvane content author: --id needs a value, not an empty one" },
        { "content author --server ftp://127.0.0.1:9/base --content-server", "corvane content author: --content-server needs a value" },
        { "content author --content-server \"\" --server ftp://127.0.0.1:9/base", "corvane content author: --content-server needs a value, not an empty one" },
        { "content author --content-server ftp://127.0.0.1:9/c --server ftp://127.0.0.1:9/base", "corvane content author: --content-server ftp://127.0.0.1:9/c is not an http:// or https:// address" },
        { "content author --content-server ftp://bob:secret@127.0.0.1:9/c --server ftp://127.0.0.1:9/base", "corvane content author: --content-server ftp://***@127.0.0.1:9/c holds a login" },
        { "content author --data <file> --server ftp://127.0.0.1:9/base", "corvane content author: --data <file> cannot be used: it is a file, not a folder" },
        { "content author --server ftp://127.0.0.1:9/base --data", "corvane content author: --data needs a value" },
        { "content author --data \"\" --server ftp://127.0.0.1:9/base", "corvane content author: --data needs a value, not an empty one" },
        { "content author --server ftp://127.0.0.1:9/base --bogus 1", "corvane content author: unknown option --bogus" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void AMissingEmptyOrUnusableValueIsRefusedInOneLineAndNothingIsWritten(string line, string reason)
    {
        var file = Path.Combine(_folder.Path, "file");
        File.WriteAllText(file, "a file where a folder would be");
        var folder = Path.Combine(_folder.Path, "empty");
        Directory.CreateDirectory(folder);
        var picture = Path.Combine(_folder.Path, "cat.png");
        File.WriteAllBytes(picture, new Engine.Texture2D(4, 4, Engine.TextureFormat.RGB24).EncodeToPNG());
        var fresh = Path.Combine(_folder.Path, "new");
        string Filled(string text) => text.Replace("<picture>", picture, StringComparison.Ordinal).Replace("<file>", file, StringComparison.Ordinal)
            .Replace("<dir>", folder, StringComparison.Ordinal).Replace("<new>", fresh, StringComparison.Ordinal);
        string[] args = [.. line.Split(' ').Select(w => w == "\"\"" ? "" : Filled(w))];
        var before = Listing(_folder.Path);
        var here = Directory.GetFileSystemEntries(Environment.CurrentDirectory).Order(StringComparer.Ordinal).ToList();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Corvane.Player.Program.Run(args, output, error);

        Assert.True(code == 1, line + ": exit " + code + "\n" + output + error);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(Filled(reason), Assert.Single(lines), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        Assert.DoesNotContain("secret", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("pa#ss", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, Listing(_folder.Path));
        Assert.Equal(here, Directory.GetFileSystemEntries(Environment.CurrentDirectory).Order(StringComparer.Ordinal).ToList());
    }

    private static List<string> Listing(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
}
