/*
 * Parses the command line of a headless edit run into EditOptions, then carries it out against a
 * hosted copy of the editor. Parse checks words and ranges without writing anything, and Run
 * prepares the data folder, starts the host and hands over to EditorSession. The session works
 * through the editor's scene by clicking and typing, and judges each step by the state the editor
 * shows afterwards. Failures travel upward as text, with null meaning success, and Run turns the
 * first one into a message and exit code 1. Parse has to come first, because the session relies on
 * merge colours that have already been checked.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch.PixelPatternEditor;

namespace Corvane.Player.Content;

/// <summary>
/// Immutable, so Parse builds it up by replacing the whole record with a changed copy for each
/// option read.
/// </summary>
internal sealed record EditOptions
{
    /// <summary>
    /// Parse stores the full path here; its last part becomes the picture's name in the editing
    /// folder.
    /// </summary>
    public required string File { get; init; }

    /// <summary>Repair the pixels with at most this many same-coloured neighbours.</summary>
    public int? RepairIsolated { get; init; }

    /// <summary>Colours (RRGGBB or RRGGBBAA) merged into others, in order.</summary>
    public IReadOnlyList<(string From, string To)> Merges { get; init; } = [];

    /// <summary>Send the picture through the colour-count panel and save its result into the editing folder under this name.</summary>
    public string? ColourCount { get; init; }

    /// <summary>Save the edited picture under this name.</summary>
    public string? Save { get; init; }

    /// <summary>Save with its background (into "Patterns") instead of into "PatternsCutBG".</summary>
    public bool WithBackground { get; init; }

    /// <summary>
    /// Null means a temporary folder that is deleted at the end, and Run then refuses both Save and
    /// ColourCount, since their results would be deleted too.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// The most frames to wait for the editor to start. Later steps don't use it: they advance a
    /// fixed number of frames and then check the outcome.
    /// </summary>
    public int BoundFrames { get; init; } = 10_000;
}

/// <summary>
/// `corvane content edit FILE.png`: the pixel pattern editor run headless. The picture is put into the editor's
/// editing folder, and the verb then presses the editor's own controls with injected mouse clicks and typing, as an
/// author would: open it from the file list, merge colours through the colour row, find and repair isolated pixels
/// through their panel, count colours through the colour-count panel and save through the save panel. It prints the
/// colour counts before and after.
/// </summary>
internal static class EditCommand
{
    public const string Usage =
        "       corvane content edit FILE.png [--merge RRGGBB:RRGGBB]... [--repair-isolated N] [--colour-count NAME] [--save NAME [--with-bg]] [--data DIR]";

    /// <summary>
    /// Returns null after the reader has reported a refusal. The callbacks follow one convention: a
    /// returned string is the reason a value is refused, null accepts it.
    /// </summary>
    public static EditOptions? Parse(string[] args, TextWriter error)
    {
        // Collected apart from the record because --merge may be repeated; the list is attached
        // once all the arguments have been read.
        var merges = new List<(string, string)>();
        var reader = new OptionReader("corvane content edit", error);
        // A leading "--" means the picture was left out and an option stands in its place.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            reader.Refuse("the picture FILE.png comes first");
            return null;
        }
        if (args[0].Length == 0)
        {
            reader.Refuse("the picture FILE.png comes first, not an empty word");
            return null;
        }
        if (OptionReader.FullPath("FILE.png", args[0], out var file) is { } notAPath)
        {
            reader.Refuse(notAPath);
            return null;
        }
        var options = new EditOptions { File = file };
        reader
            .Switch("--with-bg", () => options = options with { WithBackground = true })
            .Value("--repair-isolated", value =>
            {
                // NumberStyles.None admits digits only, so "-1", "+3" and " 3" fail to parse and
                // no lower bound has to be tested; "8" passes and "9" is refused.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 8)
                    return "--repair-isolated takes a number of neighbours from 0 to 8, not " + Printable.Escape(value);
                options = options with { RepairIsolated = n };
                return null;
            })
            .Value("--merge", value =>
            {
                // The pattern needs exactly two parts: "FF0000:00FF00" passes, while "FF0000" and
                // "FF0000:00FF00:0000FF" are refused. Both halves must also be readable by Hex,
                // which Entry later depends on.
                if (value.Split(':') is not [var from, var to] || Hex(from) is null || Hex(to) is null)
                    return "--merge takes two colours, RRGGBB:RRGGBB, not " + Printable.Escape(value);
                merges.Add((from, to));
                return null;
            })
            .Value("--colour-count", value => FileName("--colour-count", value) ?? Set(() => options = options with { ColourCount = value }))
            .Value("--save", value => FileName("--save", value) ?? Set(() => options = options with { Save = value }))
            .OutputFolder("--data", path => options = options with { DataFolder = path });
        // Reading starts at index 1 because the picture at index 0 has been dealt with above.
        if (!reader.Read(args, 1))
            return null;
        return options with { Merges = merges };

        // Makes an assignment usable on the right of ??: it runs only when FileName found no
        // problem, and its null reports the value as accepted.
        static string? Set(Action set)
        {
            set();
            return null;
        }

        // The panels take the same names; refused here, the run writes nothing at all.
        static string? FileName(string flag, string value) => PatternFileNames.IsValid(value)
            ? null
            : flag + " " + Printable.Escape(value) + " is not a plain file name (no path separator, \"..\" or character a file name may not hold)";
    }

    /// <summary>
    /// The length test limits input to six or eight digits, whatever other forms the parser takes
    /// after the "#". Anything else gives null.
    /// </summary>
    private static Color? Hex(string text) => ColorUtility.TryParseHtmlString("#" + text, out var c) && text.Length is 6 or 8 ? c : null;

    /// <summary>
    /// Returns 0 when every requested step succeeded and 1 otherwise. The checks that need only the
    /// options and the input come before the try, so a refusal there creates no folder.
    /// </summary>
    public static int Run(EditOptions options, TextWriter output, TextWriter error)
    {
        // A FIFO, a device or a link is refused before a byte is read.
        if (ToolFiles.FindInputProblem(options.File) is { } problem)
        {
            error.WriteLine("corvane content edit: " + problem);
            return 1;
        }
        var name = Path.GetFileName(options.File);
        // The match is case-sensitive and may fall anywhere in the name: "a.png" and "a.png.copy"
        // pass, "A.PNG" does not. Checking here gives a clear reason instead of a picture missing
        // from the file list.
        if (!name.Contains(".png", StringComparison.Ordinal))
        {
            error.WriteLine("corvane content edit: the editor lists only pictures whose name holds \".png\": " + Printable.Escape(name));
            return 1;
        }
        var temporary = options.DataFolder is null;
        if (temporary && (options.Save ?? options.ColourCount) is not null)
        {
            // A saved picture would go with the temporary data folder at the end.
            error.WriteLine("corvane content edit: " + (options.Save is not null ? "--save" : "--colour-count")
                + " needs --data DIR to keep the picture: without it the data folder is a temporary one, removed at the end");
            return 1;
        }
        // The GUID gives each run its own folder, so runs at the same time don't share or delete
        // each other's files.
        var data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "corvane-edit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only a folder named by the caller is examined; the temporary one has a fresh name
            // and doesn't exist yet.
            if (!temporary && ToolFiles.FindDataFolderProblem(data) is { } linked)
            {
                error.WriteLine("corvane content edit: " + linked);
                return 1;
            }
            // The picture is in the editing folder before the editor starts, as an author's file would be.
            var edit = Path.Combine(data, EditorPixelPatternSelectFilePanel.RootFolderName, "Edit");
            Directory.CreateDirectory(edit);
            // In a kept data folder this replaces a picture of the same name left in the editing
            // folder.
            File.WriteAllBytes(Path.Combine(edit, name), ToolFiles.ReadInput(options.File));
            // Disposed on leaving the try block, before the finally below deletes the folder the
            // host was using.
            using var host = new GameHost(new HostOptions { DataFolder = data });
            host.Scenes.SetBuildList(PixelEditorScene.BuildList);
            host.Scenes.LoadScene(0);
            var session = new EditorSession(host, output, options.BoundFrames);
            var failure = session.Run(options, name);
            if (failure is null)
                return 0;
            error.WriteLine("corvane content edit: " + Printable.EscapeInvisible(failure));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
            or NotSupportedException or FormatException or ToolFileException)
        {
            // Whatever a bad input still finds is a failure that says why, never a crash.
            error.WriteLine("corvane content edit: " + Printable.EscapeInvisible(e.Message.ReplaceLineEndings(" ")));
            return 1;
        }
        finally
        {
            if (temporary)
            {
                // If the folder was never created, Delete throws DirectoryNotFoundException, which
                // is an IOException and is swallowed here. A cleanup failure of this kind leaves
                // the exit code as it was.
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Presses the editor's controls with injected input, a frame at a time.</summary>
    internal sealed class EditorSession(GameHost host, TextWriter output, int boundFrames)
    {
        /// <summary>
        /// Filled again by the raycast of each click; only the first hit is looked at.
        /// </summary>
        private readonly List<RaycastResult> _hits = [];

        /// <summary>
        /// Null until Run has found the scene's references, so the other steps can be called only
        /// after it is set.
        /// </summary>
        public PixelEditorSceneRefs Refs { get; set; } = null!;

        /// <summary>
        /// Returns null on success or the first failure's reason, and then presses nothing further:
        /// a failed merge means no save, though a colour-count result already written stays.
        /// </summary>
        public string? Run(EditOptions options, string fileName)
        {
            // Both conditions are needed, because the scene's references can be found before the
            // step history exists.
            if (!host.StepUntil(() => PixelEditorSceneRefs.Find() is { } r && EditorPixelPatternController.StepHistory is not null, boundFrames))
                return "the editor did not start";
            Refs = PixelEditorSceneRefs.Find()!;
            // Runs before the picture is opened, so it counts the file as given, without the
            // merges and repair that follow.
            if (options.ColourCount is { } countName && CountColours(fileName, countName) is { } countFailure)
                return countFailure;
            if (Open(fileName) is { } openFailure)
                return openFailure;
            PrintColours("colours before");
            // Order matters: A:B then B:C carries A's pixels on to C, while A:B then A:C fails at
            // the second merge because A has left the colour row.
            foreach (var (from, to) in options.Merges)
                if (Merge(from, to) is { } mergeFailure)
                    return mergeFailure;
            if (options.RepairIsolated is { } n && Repair(n) is { } repairFailure)
                return repairFailure;
            if (options.Save is { } saveName && Save(saveName, options.WithBackground) is { } saveFailure)
                return saveFailure;
            PrintColours("colours after");
            return null;
        }

        /// <summary>
        /// Searches only the buttons the list currently shows, by exact name, and gives null when
        /// there is none.
        /// </summary>
        private EditorPixelPatternFileButton? FileButton(string fileName) =>
            Refs.FileList.ShownButtons.FirstOrDefault(b => b.PatternName == fileName);

        public string? Open(string fileName)
        {
            if (!Refs.FileList.SceneObject.ActiveInHierarchy)
                return "the file list is not shown";
            if (FileButton(fileName) is not { } button)
                return "the file list does not show " + fileName;
            if (Click(Control(button, "Open"), "open " + fileName) is { } failure)
                return failure;
            var canvas = Refs.Canvas;
            // A click that went through doesn't prove the file was read, so the canvas must hold a
            // pattern and the controller must name this file. The list's own problem text is
            // preferred as the reason.
            if (!canvas.HasPattern || Refs.Controller.FileName != fileName)
                return Refs.FileList.ProblemOf(button.PatternPath) is { } problem ? "cannot open " + fileName + ": " + problem : fileName + " did not open";
            output.WriteLine($"opened {Printable.Escape(fileName)}: {canvas.PatternWidth} x {canvas.PatternHeight}, {Refs.Controller.UsedColors.Count} colours");
            return null;
        }

        public string? CountColours(string fileName, string resultName)
        {
            if (FileButton(fileName) is not { } button)
                return "the file list does not show " + fileName;
            if (Click(Control(button, "Quantize"), "count the colours of " + fileName) is { } failure)
                return failure;
            if (Refs.FileList.ProblemOf(button.PatternPath) is { } problem)
                return "cannot count the colours of " + fileName + ": " + problem;
            var panel = Refs.QuantizePanel;
            // Read before the result is made, because the same label shows the result's colour
            // count afterwards and the final message prints both.
            var before = Refs.QuantizeOldCount.text;
            if (Click(Refs.Quantize, "make the result") is { } quantizeFailure)
                return quantizeFailure;
            if (Type(Refs.QuantizeName, resultName) is { } typeFailure)
                return typeFailure;
            if (Click(Refs.QuantizeSave, "save the result") is { } saveFailure)
                return saveFailure;
            // The overwrite control is pressed only if the save click has brought it up; otherwise
            // this step is skipped.
            if (Refs.QuantizeOverride.SceneObject.ActiveInHierarchy && Click(Refs.QuantizeOverride, "overwrite the result") is { } overwriteFailure)
                return overwriteFailure;
            // A refused name is never made into a path: the panel wrote nothing, and nothing is looked for.
            if (!PatternFileNames.IsValid(resultName))
                return "the colour-count panel saved nothing as " + Printable.Escape(resultName);
            var path = EditorPixelPatternSelectFilePanel.FullFilePath(resultName + ".png", Refs.FileList.EditFolder);
            if (!DataFiles.FileExists(path) || panel.ResultTexture is null)
                return "the colour-count panel saved nothing as " + resultName;
            output.WriteLine($"colour count of {Printable.Escape(fileName)}: {before} colours; result {Refs.QuantizeOldCount.text} colours saved as {DataFiles.FullPath(path)}");
            return Click(Refs.QuantizeClose, "close the colour-count panel");
        }

        /// <summary>
        /// Merging takes two presses: the source's "Merge" control chooses it, then the target's
        /// own button completes the merge. Both colours are looked up first, so a missing one
        /// changes nothing.
        /// </summary>
        public string? Merge(string from, string to)
        {
            var panel = Refs.ColorPanel;
            var source = Entry(from);
            var target = Entry(to);
            if (source is null || target is null)
                return $"the colour row has no {(source is null ? from : to)}";
            // Kept now for the message, since the source entry leaves the used colours when the
            // merge succeeds.
            var count = source.pCount;
            if (ColorButton(source) is not { } sourceButton || Click(Control(sourceButton, "Merge"), "choose " + from + " to merge") is { } chooseFailure)
                return "the colour button of " + from + " cannot be pressed";
            if (ColorButton(target) is not { } targetButton || Click(targetButton.GetComponent<Button>()!, "merge into " + to) is { } mergeFailure)
                return "the colour button of " + to + " cannot be pressed";
            // Success means the panel no longer holds a colour waiting to be merged and the source
            // entry is gone from the used colours.
            if (panel.ColorForMerge is not null || Refs.Controller.UsedColors.Contains(source))
                return $"{from} was not merged into {to}";
            output.WriteLine($"merged {from} into {to}: {count} pixels");
            return null;
        }

        private ColorData? Entry(string hex)
        {
            // Can't be null for colours that came through Parse, which refused unreadable ones.
            var color = Hex(hex)!.Value;
            return Refs.Controller.UsedColors.FirstOrDefault(e => PixelColors.Same(e.pColor, color));
        }

        // The entry's button in the colour row, scrolled into view first.
        private EditorPixelColorButton? ColorButton(ColorData entry)
        {
            Refs.ColorPanel.ScrollToColor(entry.pColor);
            // One frame lets the scrolled row update before its shown items are searched.
            host.Step();
            // Compares the entry object itself rather than its colour, so only a button bound to
            // this very entry is returned; null when none is shown.
            return Refs.ColorPanel.Grid?.ShownItems.Select(i => i.SceneObject.GetComponent<EditorPixelColorButton>())
                .FirstOrDefault(b => b is not null && ReferenceEquals(b.ButtonColorData, entry));
        }

        public string? Repair(int maxSameColors)
        {
            if (Click(Refs.SinglePixels, "open the isolated-pixel panel") is { } openFailure)
                return openFailure;
            // Set directly rather than typed, and before the search is pressed so that it uses
            // this limit.
            Refs.MaxSameColors = maxSameColors;
            if (Click(Refs.FindSingles, "find isolated pixels") is { } findFailure)
                return findFailure;
            // Taken between find and repair, because a successful repair must leave this list
            // empty.
            var found = Refs.Canvas.SinglePixels.Count;
            if (Click(Refs.RepairSingles, "repair isolated pixels") is { } repairFailure)
                return repairFailure;
            if (Refs.Canvas.SinglePixels.Count != 0)
                return "the isolated pixels were not repaired";
            output.WriteLine($"isolated pixels (at most {maxSameColors} same-coloured neighbour{(maxSameColors == 1 ? "" : "s")}): {found} found and repaired");
            return Click(Refs.CloseSingles, "close the isolated-pixel panel");
        }

        public string? Save(string name, bool withBackground)
        {
            if (Click(Refs.Save, "open the save panel") is { } openFailure)
                return openFailure;
            if (Type(Refs.SaveName, name) is { } typeFailure)
                return typeFailure;
            // The button, its overwrite control and the target folder are chosen together, so the
            // later check looks in the folder that the pressed button saves to.
            var (save, overwrite, folder) = withBackground
                ? (Refs.SaveWithBg, Refs.SaveWithBgOverride, Refs.FileList.ResultWithBGFolder)
                : (Refs.SaveButton, Refs.SaveOverride, Refs.FileList.ResultFolder);
            if (Click(save, "save") is { } saveFailure)
                return saveFailure;
            var overwrote = overwrite.SceneObject.ActiveInHierarchy;
            if (overwrote && Click(overwrite, "overwrite") is { } overwriteFailure)
                return overwriteFailure;
            if (!PatternFileNames.IsValid(name))
                return "the save panel did not save " + Printable.Escape(name);
            var path = EditorPixelPatternSelectFilePanel.FullFilePath(name + ".png", folder);
            // The file alone is no proof when one of that name was there before, so the save
            // button must also have become unusable.
            if (!DataFiles.FileExists(path) || save.Interactable)
                return "the save panel did not save " + name;
            output.WriteLine((overwrote ? "saved over " : "saved ") + DataFiles.FullPath(path));
            return null;
        }

        private void PrintColours(string title)
        {
            var colors = Refs.Controller.UsedColors;
            output.WriteLine($"{title} ({colors.Count}):");
            foreach (var entry in colors)
                output.WriteLine($"  {PixelColorText.Hex(entry.pColor)} {entry.pCount}");
        }

        /// <summary>
        /// Throws when the child or its button is missing; EditCommand.Run catches that exception
        /// type and reports it as a failure.
        /// </summary>
        private static Button Control(SceneComponent owner, string child) =>
            owner.SceneObject.FindChild(child)?.GetComponent<Button>() ?? throw new InvalidOperationException("no control " + child);

        /// <summary>A click at the control's centre, refused when the control is hidden, unusable or covered.</summary>
        public string? Click(Selectable control, string what)
        {
            if (!control.SceneObject.ActiveInHierarchy || !control.IsInteractable())
                return $"cannot {what}: its control is not usable";
            // Brings the layout up to date, so that the rectangle read next is where the control
            // really stands.
            Canvas.ForceUpdateCanvases();
            var at = RectTransform.Of(control.SceneObject).WorldRect.Center;
            EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.MousePointerId) { Position = at }, _hits);
            // The front hit must be the control or something inside it, such as its label. With no
            // hits at all the message says "nothing".
            if (_hits.Count == 0 || !Under(_hits[0].SceneObject, control.SceneObject))
                return $"cannot {what}: its control is covered by {(_hits.Count == 0 ? "nothing" : _hits[0].SceneObject?.Name)}";
            // Press and release each get a frame of their own, so a click advances the editor by
            // two frames.
            host.Input.MouseDown(0, at);
            host.Step();
            host.Input.MouseUp(0, at);
            host.Step();
            return null;
        }

        /// <summary>
        /// Climbs from the hit object through its parents until it meets the control; a null hit
        /// gives false.
        /// </summary>
        private static bool Under(SceneObject? hit, SceneObject control)
        {
            for (var o = hit; o is not null; o = o.Parent)
                if (ReferenceEquals(o, control))
                    return true;
            return false;
        }

        /// <summary>Clicks the input, clears it, types the text and presses return.</summary>
        public string? Type(InputField input, string text)
        {
            if (Click(input, "type into " + input.Name) is { } failure)
                return failure;
            // One backspace for each character present, then the text and return: replacing "abc"
            // with "new" sends three backspaces, "new" and a line break.
            host.Input.TypeText(new string('\b', input.text.Length) + text + "\n");
            host.Step();
            // Reading the text back catches input that the field changed or dropped.
            return input.text == text ? null : $"typing {text} left {input.text}";
        }
    }
}
