/*
 * Tests the file, image and image compression utilities against a real data folder on disk. The
 * largest test runs each file operation with paths that lead out of that folder, and uses a
 * Neighbour folder beside it to see whether anything was touched. Others check what lands on disk
 * byte by byte, what is logged for missing or undeletable entries, and which source pixels a
 * rescale picks. Lock, Run and Undo make a file undeletable for one test and restore it
 * afterwards.
 */
using System.Diagnostics;
using System.Text;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Utils;

public class ImageAndFileUtilsTests
{
    private static string Full(GameHost host, string relative) => Path.Combine(host.DataFolder, relative);

    /// <summary>A folder next to the data folder, which no utility may touch.</summary>
    private sealed class Neighbour : IDisposable
    {
        public Neighbour(GameHost host)
        {
            // The neighbour lies in the parent of the data folder, so the data folder is created
            // first. The random name keeps tests that run side by side apart.
            Directory.CreateDirectory(host.DataFolder);
            Name = "neighbour-" + Guid.NewGuid().ToString("N");
            // System.IO is written out because this class has its own Path property, which hides
            // the type.
            Path = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(host.DataFolder)!, Name);
            Directory.CreateDirectory(Path);
            File.WriteAllText(System.IO.Path.Combine(Path, "keep.txt"), "keep");
        }

        public string Name { get; }

        public string Path { get; }

        /// <summary>
        /// A changed text or an added file gives false, and a deleted file makes the read throw, so
        /// each kind of damage fails the test.
        /// </summary>
        public bool Untouched => File.ReadAllText(System.IO.Path.Combine(Path, "keep.txt")) == "keep"
            && Directory.GetFileSystemEntries(Path).Length == 1;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// A path can leave the folder by climbing with "..", by being absolute or by passing through a
    /// symbolic link. Links need their own cases because their text looks like a plain path inside
    /// the folder.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        // operation, how the path leaves the data folder
        { "delete folder", "up" },
        { "delete folder", "rooted" },
        { "delete folder", "up inside" },
        { "save", "up" },
        { "save", "rooted" },
        { "load and remove", "up" },
        { "delete file", "rooted" },
        { "save text file", "up" },
        { "save text file", "rooted" },
        { "delete files in folder", "rooted" },
        { "image file", "rooted" },
        { "image file", "up" },
        { "delete folder", "link" },
        { "save", "link" },
        { "load and remove", "link" },
        { "delete file", "link" },
        { "save text file", "link" },
        { "delete files in folder", "link" },
        { "image file", "link" },
        { "save text file", "file link" },
        { "image file", "file link" },
        { "save", "link in a link" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void NoUtilityReachesOutsideThePersistentDataFolder(string operation, string escape)
    {
        using var host = new GameHost();
        using var outside = new Neighbour(host);
        // Links made inside the data folder: "door" leads to the neighbour, "hall" to a folder inside that holds
        // the door, "note.txt" to the neighbour's file.
        Directory.CreateDirectory(Full(host, "inside"));
        Directory.CreateSymbolicLink(Full(host, "door"), outside.Path);
        Directory.CreateSymbolicLink(Full(host, "hall"), Full(host, "inside"));
        // A relative target is resolved from the link's own folder, so this leads to "door" in the
        // data folder and from there outside. The path "hall/door" thus passes three links, and
        // looking only at the first one would still show a place inside.
        Directory.CreateSymbolicLink(Full(host, "inside/door"), "../door");
        File.CreateSymbolicLink(Full(host, "note.txt"), Path.Combine(outside.Path, "keep.txt"));
        // The last arm serves "up inside": the path first enters a folder and then climbs two
        // levels, so a check for a leading ".." would miss it.
        var path = escape switch
        {
            "up" => "../" + outside.Name,
            "rooted" => outside.Path,
            "link" => "door",
            "link in a link" => "hall/door",
            "file link" => "",
            _ => "inner/../../" + outside.Name,
        };
        var file = escape == "rooted" ? Path.Combine(outside.Path, "keep.txt") : path + "/keep.txt";
        // The link is itself the file here, so there is no folder part. The empty path tells the
        // calls below to use the file name as it is.
        if (escape == "file link")
            (path, file) = ("", "note.txt");

        // A misspelt operation would match no case and call nothing, but the test would still fail
        // because the refusal is missing from the log.
        switch (operation)
        {
            case "delete folder": FileStorageUtils.DeletePersistentDirectory(path); break;
            case "save": FileStorageUtils.SaveFileToPersistent(path, "new.txt", "x"); break;
            // The file exists behind the path, so null shows that it was refused, and the check on
            // the neighbour shows that it was not removed.
            case "load and remove": Assert.Null(FileStorageUtils.LoadFileFromPersistent(path, "keep.txt", true)); break;
            case "delete file": FileStorageUtils.DeleteFileInCache(file); break;
            case "save text file": FileStorageUtils.SaveTextFile(path.Length == 0 ? file : path + "/new.txt", "x"); break;
            case "delete files in folder": FileStorageUtils.DeleteFilesInFolder(path, false); break;
            case "image file": ImageUtils.SaveFile([1, 2, 3], path.Length == 0 ? file : path + "/new.bin"); break;
        }

        Assert.True(outside.Untouched);
        // Expects exactly one refusal, so an operation that reports twice fails as well.
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.Contains("refused a path outside the persistent data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void FilesInThePersistentFolderAreWrittenReadAndRemoved()
    {
        using var host = new GameHost();

        FileStorageUtils.SaveFileToPersistent("notes/day", "a.txt", "héllo");
        // This form writes plain UTF-8 with no byte-order mark. The accented letter takes two
        // bytes, so a wrong encoding would show.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(Full(host, "notes/day/a.txt")));
        Assert.Equal("héllo", FileStorageUtils.LoadFileFromPersistent("notes/day", "a.txt", false));

        // With true the file is removed and null comes back, not the text. The next read then
        // finds nothing, also gives null and logs no error.
        Assert.Null(FileStorageUtils.LoadFileFromPersistent("notes/day", "a.txt", true));
        Assert.False(File.Exists(Full(host, "notes/day/a.txt")));
        Assert.Null(FileStorageUtils.LoadFileFromPersistent("notes/day", "a.txt", false));

        // The full-path forms write a byte-order mark and read it away again.
        var full = Full(host, "texts/b.txt");
        FileStorageUtils.SaveTextFile(full, "text");
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "text"u8.ToArray()], File.ReadAllBytes(full));
        Assert.Equal("text", FileStorageUtils.LoadTextFile(full));
        Assert.Null(FileStorageUtils.LoadTextFile(Full(host, "texts/none.txt")));

        FileStorageUtils.DeletePersistentDirectory("notes");
        Assert.False(Directory.Exists(Full(host, "notes")));
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void DeletingAFileThatIsNotThereWarnsWithItsPath()
    {
        using var host = new GameHost();
        File.WriteAllText(Full(host, "cached.bin"), "x");

        FileStorageUtils.DeleteFileInCache("cached.bin");
        // The first call deletes the file silently, so the single warning expected below comes
        // from this second one.
        FileStorageUtils.DeleteFileInCache("cached.bin");

        Assert.False(File.Exists(Full(host, "cached.bin")));
        Assert.Equal(["No file: " + Full(host, "cached.bin")], host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void DeletingTheFilesInAFolderKeepsItsSubFoldersAndMakesAMissingFolder()
    {
        using var host = new GameHost();
        Directory.CreateDirectory(Full(host, "cache/sub"));
        File.WriteAllText(Full(host, "cache/a"), "a");
        File.WriteAllText(Full(host, "cache/sub/b"), "b");

        FileStorageUtils.DeleteFilesInFolder(Full(host, "cache"), false);
        FileStorageUtils.DeleteFilesInFolder(Full(host, "fresh"), false);

        // The search covers all levels, so finding only "b" shows that "a" was deleted and that
        // the subfolder kept its file.
        Assert.Equal(["b"], Directory.GetFiles(Full(host, "cache"), "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.True(Directory.Exists(Full(host, "fresh")));
        // The missing folder is reported as an error even though it is created in the same call.
        Assert.Equal([Full(host, "fresh") + " Not exist!"], host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void DeletingEverythingGoesOnPastAnEntryThatCannotBeDeleted()
    {
        using var host = new GameHost();
        Directory.CreateDirectory(Full(host, "locked"));
        Directory.CreateDirectory(Full(host, "open/deep"));
        File.WriteAllText(Full(host, "save.json"), "{}");
        File.WriteAllText(Full(host, "open/deep/x"), "x");
        var stuck = Full(host, "locked/stuck");
        File.WriteAllText(stuck, "x");
        // Locked only after the files are written. It is declared after the host, so it is
        // disposed first, and the file can be deleted again by the time the host is disposed.
        using var lockout = Lock(stuck);

        FileStorageUtils.DeleteAllPersistent();

        // Root on a file system without the immutable flag can delete anything: then everything goes.
        Assert.Equal(lockout is null ? [] : ["locked"], Directory.GetFileSystemEntries(host.DataFolder).Select(Path.GetFileName));
        Assert.Equal(lockout is null ? 0 : 1, host.Logs.Messages(LogLevel.Error).Count());
    }

    /// <summary>Makes a file undeletable: immutable for root, in a read-only folder for anyone else.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static IDisposable? Lock(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        // Root is not held back by permission bits, so the immutable flag is needed. If it cannot
        // be set the result is null, and the test then expects a full deletion.
        if (Environment.UserName == "root")
            return Run("chattr", "+i", file) ? new Undo(() => Run("chattr", "-i", file)) : null;
        // On Linux, deleting a file needs write permission on its folder, not on the file, so it
        // is the folder that becomes read-only.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Turns an action into something a using declaration can run at the end of the test, even when
    /// an assertion fails.
    /// </summary>
    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void PicturesAreWrittenAsJpegOrPngIntoNewFolders()
    {
        using var host = new GameHost();
        var texture = new Texture2D(8, 8);

        ImageUtils.SaveTextureToJPG(texture, Full(host, "shots/deep/screenshot.jpg"), 90);
        ImageUtils.SaveTextureToPNG(texture, Full(host, "shots/field.png"));

        // The first two bytes identify the format, so the check does not rely on the file
        // extension.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(Full(host, "shots/deep/screenshot.jpg"))[..2]);
        Assert.Equal([0x89, 0x50], File.ReadAllBytes(Full(host, "shots/field.png"))[..2]);
        Assert.True(host.Logs.Contains("ImageUtils.SaveTextureToJPG " + Full(host, "shots/deep/screenshot.jpg")));
        Assert.True(host.Logs.Contains("ImageUtils.SaveTextureToPNG " + Full(host, "shots/field.png")));
    }

    /// <summary>A 100 × 100 picture whose red is its column and green its row, so each result pixel shows where it was sampled.</summary>
    private static Texture2D Ramp()
    {
        var texture = new Texture2D(100, 100);
        var pixels = new Color32[100 * 100];
        // Pixels are stored row by row, so column x of row y is at x + y * 100. Values up to 99
        // fit in a byte, and the constant blue of 7 must survive any blending.
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 100; x++)
                pixels[x + y * 100] = new Color32((byte)x, (byte)y, 7, 255);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>
    /// Half of the source width is 50, so 49 is filtered and 50 is not. The height plays no part,
    /// as the case of 49 by 100 shows.
    /// </summary>
    [Theory]
    [InlineData(40, 40, true)]
    [InlineData(50, 50, false)]
    [InlineData(200, 200, false)]
    [InlineData(49, 100, true)]
    public void RescaleFiltersBilinearlyOnlyBelowHalfTheWidth(int width, int height, bool bilinear)
    {
        using var host = new GameHost();

        var result = ImageUtils.Rescale(Ramp(), width, height);

        Assert.Equal(width * height, result.Length);
        // The filtered path scales by 99 / width, so the sampled point and its right-hand
        // neighbour stay in the picture: at width 40, column 39 maps to 96.5 and rounds to 97. The
        // plain path scales by 100 / width and cuts off the fraction: at width 200, column 199
        // maps to 99.5 and gives 99.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                (int R, int G) expected = bilinear
                    ? ((int)MathF.Round(99f / width * x), (int)MathF.Round(99f / height * y))
                    : ((int)(100f / width * x), (int)(100f / height * y));
                var actual = result[x + y * width];
                // One step of difference is allowed for rounding within the blend, but blue must
                // match exactly.
                Assert.True(Math.Abs(actual.R - expected.R) <= 1 && Math.Abs(actual.G - expected.G) <= 1 && actual.B == 7,
                    $"({x}, {y}) sampled ({actual.R}, {actual.G}), expected ({expected.R}, {expected.G})");
            }
    }

    [Fact]
    public void RescalingAPictureOnePixelHighStaysOnIt()
    {
        using var host = new GameHost();
        // A width of 3 is below half of 10, so this takes the filtered path, which blends
        // neighbouring rows although there is only one. The test is that this does not throw and
        // gives 3 * 2 pixels.
        var line = new Texture2D(10, 1);
        Assert.Equal(6, ImageUtils.Rescale(line, 3, 2).Length);
    }

    [Fact]
    public void TheColourBlendIsNotClamped()
    {
        // A factor of 2 goes as far again past the second colour: red is 0.2 + 2 * 0.2 = 0.6 and
        // blue is 0.6 - 2 * 0.4 = -0.2. Clamping would stop at 0.4 and 0.2.
        var c = ImageUtils.ColorLerpUnclamped(new Color(0.2f, 0.4f, 0.6f, 1f), new Color(0.4f, 0.4f, 0.2f, 0.5f), 2f);
        Assert.Equal(0.6f, c.R, 4);
        Assert.Equal(0.4f, c.G, 4);
        Assert.Equal(-0.2f, c.B, 4);
        Assert.Equal(0f, c.A, 4);
    }

    [Fact]
    public void TheCompressionClientLeavesTheFileAndNeverShowsItsKey()
    {
        using var host = new GameHost();
        File.WriteAllBytes(Full(host, "content.jpg"), [1, 2, 3]);
        Assert.Equal("", ImageCompressionUtils.UrlApi);
        // The header is Basic authentication with "api" as the user and the key as the password,
        // joined by a colon and encoded as Base64.
        Assert.Equal("Basic " + Convert.ToBase64String("api:"u8.ToArray()), ImageCompressionUtils.Auth_Key);

        ImageCompressionUtils.ServiceUrl = "https://compress.example/";
        ImageCompressionUtils.ApiKey = "k3yK3yk3yK3yk3yK3yk3yK3yk3yK3y12";
        var task = ImageCompressUtils.CompressImageAsync(Full(host, "content.jpg"), 512, 512);

        // The task is already finished when it is returned. In this build the call only logs an
        // error, so the file's bytes must be the same as before.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Full(host, "content.jpg")));
        Assert.Equal(["Image optimisation work only on Standalone & editor! Do not use in production!"], host.Logs.Messages(LogLevel.Error));
        Assert.Equal("https://compress.example/shrink", ImageCompressionUtils.UrlApi);
        Assert.Equal("Basic " + Convert.ToBase64String("api:k3yK3yk3yK3yk3yK3yk3yK3yk3yK3y12"u8.ToArray()), ImageCompressionUtils.Auth_Key);
        // Searches for just the beginning of the key, so a shortened key in a message would be
        // found too.
        Assert.DoesNotContain(host.Logs.Messages(), m => m.Contains("k3yK3y", StringComparison.Ordinal));
    }
}
