/*
 * Exercises the developer tools inside a GameHost: the currency cheats, the memory readout, the
 * wipe of local data, the developer buttons and the components that hide objects by build type. A
 * test opens a host, binds fakes in ServiceLocator where the tool needs a service, puts the tool
 * on a SceneObject and, where start-up or per-frame work matters, steps the host before checking.
 * ServiceLocator, Preferences, Time and the SDK clients are static, and the tests touch them only
 * while a host is open. Results are read back from the fakes, the host's logs and the disk.
 */
using Corvane.Currency;
using Corvane.Debug;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Services.Debug;

public class DebugToolsTests
{
    /// <summary>
    /// Puts the Button on the object before the listener, because Click later looks it up on that
    /// same object. The init callback is handed to AddComponent, so fields can be filled in as the
    /// listener is added.
    /// </summary>
    private static T Button<T>(Action<T>? init = null) where T : Corvane.UI.ButtonClickListener, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.AddComponent<Button>();
        return obj.AddComponent(init);
    }

    /// <summary>
    /// Raises the click event directly, with no pointer position or layout involved. A listener
    /// whose object has no Button would fail here with a null reference.
    /// </summary>
    private static void Click(Corvane.UI.ButtonClickListener button) => button.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// An empty third value means nothing may be added. The option matches a currency whatever its
    /// case ("bomb" adds Bomb) and a negative amount goes through unchanged, while a name outside
    /// the enum, a word or an empty amount adds nothing.
    /// </summary>
    [Theory]
    [InlineData("Hint", "5", "Add Hint 5 Cheat Cheat Project")]
    [InlineData("bomb", "-2", "Add Bomb -2 Cheat Cheat Project")]
    [InlineData("Gems", "5", "")]
    [InlineData("Hint", "lots", "")]
    [InlineData("Hint", "", "")]
    public void TheCurrencyCheatAddsThePickedCurrencyOnce(string option, string amount, string added)
    {
        using var host = new GameHost();
        var currency = new FakeCurrencyManager();
        ServiceLocator.Bind<ICurrencyManager>(currency);
        var dropdown = new SceneObject("Dropdown").AddComponent<Dropdown>();
        var input = new SceneObject("Input").AddComponent<InputField>();
        var cheat = Button<ButtonAddCurrencyCheat>(c => (c._currencyDropdown, c._currencyInputField) = (dropdown, input));
        // Switching the object off and on again makes a listener that subscribes twice show up:
        // one click would then record two calls instead of the single expected one.
        cheat.SceneObject.SetActive(false);
        cheat.SceneObject.SetActive(true);
        host.Step();
        // The cheat fills the dropdown itself from the CURRENCY enum, in the order GetValues
        // returns.
        Assert.Equal(Enum.GetValues<CURRENCY>().Select(c => c.ToString()), dropdown.Options.Select(o => o.Text));

        // Appending the option lets a row pick a text that the enum doesn't hold, such as "Gems".
        // Value is an index, so the last position selects the entry just added.
        dropdown.Options.Add(new OptionData(option));
        dropdown.Value = dropdown.Options.Count - 1;
        input.text = amount;
        Click(cheat);

        Assert.Equal(added.Length == 0 ? [] : [added], currency.Calls);
    }

    /// <summary>
    /// Run must return true for both rows, so the action is registered in a release build too; what
    /// differs is that the release build leaves the currency untouched.
    /// </summary>
    [Theory]
    [InlineData(true, "Add Hint 50 Cheat Hint Project")]
    [InlineData(false, "")]
    public void TheConsoleActionAddsCurrencyInDebugBuildsOnlyAndGoesWithItsComponent(bool debugBuild, string added)
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = debugBuild });
        var currency = new FakeCurrencyManager();
        ServiceLocator.Bind<ICurrencyManager>(currency);
        var console = (RecordingDebugConsole)DebugConsole.Client;
        var cheats = new SceneObject("Cheats").AddComponent<ConsoleCurrencyAddCheats>();

        host.Step();
        Assert.True(console.Run("Add Currency"));
        // The action has to disappear with the component that registered it. The step after
        // Destroy gives the host a frame to carry the removal out before the console is found
        // empty.
        EngineObject.Destroy(cheats.SceneObject);
        host.Step();

        Assert.Equal(added.Length == 0 ? [] : [added], currency.Calls);
        Assert.Empty(console.Actions);
        // The amount is held statically and is still 50 after the component is gone, the same
        // number as in the expected call.
        Assert.Equal(50, ConsoleCurrencyCheatVars.CurrencyCount);
    }

    /// <summary>
    /// Readings fall 61 frames apart (0, 61, 122), so 150 frames catch three of them and end before
    /// a fourth at 183. The value changed at frame 70 appears only at 122, which shows the text is
    /// not refreshed in between.
    /// </summary>
    [Fact]
    public void TheMemoryReadoutShowsAtOnceThenEachRealSecondWhileTheGameIsPaused()
    {
        using var host = new GameHost();
        var readings = new List<string>();
        // The readout divides by one million and drops the remainder: 123,456,789 gives 123, where
        // dividing by 1,048,576 would give 117. Likewise 2,999,999 gives 2, not 3.
        Profiler.TotalReservedMemory = 123_456_789;
        var text = new SceneObject("Memory");
        text.AddComponent<Text>();
        var counter = text.AddComponent<DebugMemoryCounter>();
        // With the time scale at zero scaled time stands still, so further readings can come only
        // from a timer that follows real time.
        Time.TimeScale = 0;

        var lastTimer = counter.updateTimer;
        for (var frame = 0; frame < 150; frame++)
        {
            if (frame == 70)
                Profiler.TotalReservedMemory = 2_999_999;
            host.Step();
            // The timer runs down between readings and is set back up when one is taken, so a rise
            // since the previous frame marks a refresh.
            if (counter.updateTimer > lastTimer)
                readings.Add(counter.text + " at frame " + frame);
            lastTimer = counter.updateTimer;
        }

        Assert.Equal(["MB 123 at frame 0", "MB 123 at frame 61", "MB 2 at frame 122"], readings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearingAllLocalDataEmptiesTheDataFolderAndNothingOutsideIt(bool quit)
    {
        // Declared before the host so that it is disposed after it; the links created below keep a
        // valid target while the host lives.
        using var outside = new TempFolder();
        outside.Write("keep.txt", "not the game's");
        using var host = new GameHost();
        var data = host.DataFolder;
        Preferences.SetInt("k", 1);
        DataFiles.WriteText("save.json", "{}");
        DataFiles.WriteText("content/heart/manifest", "m");
        DataFiles.WriteText("locked/held.txt", "x");
        // One link leads to a folder and one to a file, both outside the data folder. Clearing
        // must remove the links themselves: following either would delete keep.txt, which is read
        // back at the end.
        File.CreateSymbolicLink(Path.Combine(data, "linked"), outside.Path);
        File.CreateSymbolicLink(Path.Combine(data, "linked.txt"), Path.Combine(outside.Path, "keep.txt"));
        // The fault matches paths ending in "locked", so it hits the folder and not held.txt
        // inside it. Both are still expected to survive, so a folder that can't be deleted keeps
        // its content.
        host.DataFaults.FailDeletes(p => p.EndsWith("locked", StringComparison.Ordinal));
        AssetBundleCache.CachedBundles = 3;
        var clear = new SceneObject("Clear").AddComponent<ClearAllLocalCache>(c => c._quitAfterClearAll = quit);

        clear.ClearAll();

        // Ordinal sorting makes the list independent of the order in which the file system returns
        // entries. With just the locked folder left, one failed delete evidently doesn't stop the
        // others.
        Assert.Equal(["locked", "locked/held.txt"], Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(data, p)).Order(StringComparer.Ordinal));
        Assert.False(Preferences.HasKey("k"));
        Assert.Equal("not the game's", File.ReadAllText(Path.Combine(outside.Path, "keep.txt")));
        Assert.Equal(0, AssetBundleCache.CachedBundles);
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.Contains("locked", StringComparison.Ordinal));
        Assert.Equal(quit, Application.IsQuitting);
    }

    [Fact]
    public void TheDeveloperButtonsReachTheirServicesAndSdks()
    {
        using var host = new GameHost();
        var save = new DeletingSaveService();
        ServiceLocator.Bind<ISaveService>(save);
        Preferences.SetInt("k", 1);
        // The array is typed as the shared base class, so one loop can click four different
        // listeners.
        Corvane.UI.ButtonClickListener[] buttons = [Button<ButtonAdsDebugger>(), Button<ButtonShowDebugConsole>(), Button<ButtonClearPreferences>(), Button<ButtonDeleteSave>()];
        host.Step();

        foreach (var button in buttons)
            Click(button);

        Assert.Equal(1, ((AdMediationStandIn)AdMediation.Client).MediationDebuggerShows);
        Assert.True(DebugConsole.Client.IsShown);
        Assert.False(Preferences.HasKey("k"));
        Assert.Contains("ButtonClearPreferences: preferences cleared", host.Logs.Messages(LogLevel.Info));
        Assert.Equal(1, save.Deletes);
    }

    /// <summary>
    /// The debug panel is active in a development build or in the editor, while the editor-only
    /// object needs the editor: the second row leaves the panel on and the editor object off.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void DebugOnlyObjectsStayInactiveInReleaseBuilds(bool debugBuild, bool editor, bool active)
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = debugBuild, IsEditor = editor });
        var debugPanel = new SceneObject("DebugPanel");
        debugPanel.AddComponent<EnableInDebugBuild>();
        var editorOnly = new SceneObject("EditorOnly");
        editorOnly.AddComponent<ActiveOnlyInEditor>();
        var gizmo = new SceneObject("Gizmo");
        var axis = gizmo.AddComponent<AxisDrawer>();
        var marker = new SceneObject("Marker");
        var renderer = marker.AddComponent<SpriteRenderer>();
        var helper = marker.AddComponent<AxisDrawer>(a => a.Enabled = true);
        marker.AddComponent<ActiveOnlyInEditorList>(l => (l._hiddenRenderers, l._hiddenBehaviors) = ([renderer], [helper]));
        host.Step();

        Assert.Equal(active, debugPanel.ActiveSelf);
        Assert.Equal(editor, editorOnly.ActiveSelf);
        // These two results hold for all three rows, the editor one included: the lone AxisDrawer
        // is destroyed and the listed renderer is disabled.
        Assert.False(EngineObject.IsAlive(axis));
        Assert.False(renderer.Enabled);
    }

    /// <summary>
    /// Counts deletions and does nothing else. DeleteSaveData returns a finished task, so code
    /// awaiting it continues at once and the count can be checked straight after the click.
    /// </summary>
    private sealed class DeletingSaveService : ISaveService
    {
        public int Deletes;

        public bool IsLoaded => true;

        public void Load()
        {
        }

        public void RegisterAndLoad(string uniqueKey, object saveVO)
        {
        }

        public void Save(bool forceSaveNow)
        {
        }

        public Task DeleteSaveData()
        {
            Deletes++;
            return Task.CompletedTask;
        }

        public System.Text.Json.Nodes.JsonNode? LoadSave(string saveId) => null;

        public void Register(ISaveable saveable)
        {
        }

        public string LoadKeyAsJson(ISaveable saveable, string key) => "";

        public string SaveKeyToJson(object obj) => "";
    }
}
