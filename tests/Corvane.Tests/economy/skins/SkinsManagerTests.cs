/*
 * Exercises the static SkinsManager: its save record, locks, item lookup and preloading. The tests
 * build a SkinsWorld over a temporary folder, which registers a config and normally starts a
 * manager, then call the static methods and read the result back from the record, the saved text
 * or the log. A restart is played by disposing of one world and building another over the same
 * folder. Since the manager's methods and record are static, only one world should be alive at a
 * time.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Skins;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Economy.Skins;

public class SkinsManagerTests
{
    /// <summary>
    /// Writes the record as one {group,active index,[unlocked names]} block per entry, so
    /// {1,2,[Pastel,Neon]} is group 1 with skin 2 active and two names unlocked. Groups without an
    /// entry do not appear, which lets a test compare the whole record at once.
    /// </summary>
    private static string Entries() => string.Join(" ", SkinsManager.SaveRecord.Groups.Select(g => $"{{{g.GroupIndex},{g.ActiveSkinIndex},[{string.Join(",", g.UnlockedSkins)}]}}"));

    // Records are stored escaped inside their member.
    private static string Saved(SkinsWorld w) => Uri.UnescapeDataString(w.Economy.SavedText);

    /// <summary>
    /// The default name is looked up in group 1 only and its entry is created with that skin active
    /// and unlocked. Pastel is at index 1, Neon at 2 and 3, so the search ends on 3. An unknown
    /// name falls back to index 0, Classic, while an empty name creates no entry at all.
    /// </summary>
    [Theory]
    [InlineData("Pastel", "{1,1,[Pastel]}")]
    [InlineData("Neon", "{1,3,[Neon]}")] // two skins of that name: the later one
    [InlineData("Missing", "{1,0,[Classic]}")]
    [InlineData("", "")]
    public void A_new_player_starts_with_the_default_skin_of_group_one(string name, string expected)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, name);
        // The single host step taken while the world starts is enough here because no item is
        // marked for preloading.
        Assert.True(w.Manager!.IsLoaded);
        Assert.Equal(expected, Entries());
    }

    [Fact]
    public void A_stored_record_replaces_the_default_and_the_record_form_is_written()
    {
        using var data = new TempFolder();
        // The block ends the first world before the second opens the same folder. Both get Pastel
        // as default, which alone would give index 1, so reading index 2 afterwards can only come
        // from the stored record.
        using (var w = new SkinsWorld(data.Path, "Pastel"))
        {
            SkinsManager.UnlockSkin("Neon", 1);
            SkinsManager.SetActiveSkin(2, 1);
            // The save that UnlockSkin asks for is not forced, so frames must pass before the
            // saved text holds the record.
            w.Economy.Steps(40);
            Assert.Contains("\"theme_manager\":\"{\"Groups\":[{\"GroupIndex\":1,\"ActiveSkinIndex\":2,\"UnlockedSkins\":[\"Pastel\",\"Neon\"]}]}\"", Saved(w), StringComparison.Ordinal);
        }
        using var again = new SkinsWorld(data.Path, "Pastel");
        Assert.Equal("{1,2,[Pastel,Neon]}", Entries());
        Assert.Equal("Neon", SkinsManager.GetActiveSkin(1)!.name);
    }

    [Fact]
    public void The_older_form_unlocks_its_names_in_group_zero()
    {
        using var data = new TempFolder();
        // A forced save of a world with no default skin leaves a file whose record has an empty
        // group list, a known text that can be swapped for the older form.
        using (var w = new SkinsWorld(data.Path))
            w.Economy.Save.Save(true);
        var file = Path.Combine(data.Path, LocalSavedStorage.FILE_NAME);
        var text = File.ReadAllText(file);
        const string Empty = "\"theme_manager\":{\"theme_manager\":\"%7b%22Groups%22%3a%5b%5d%7d\"}";
        // Guards the replacement below: Replace leaves the text unchanged when it finds no match,
        // and the test would then load an empty record instead of the older form.
        Assert.Contains(Empty, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(Empty, "\"theme_manager\":{\"unlocked_themes\":[\"Forest\",\"Night\"]}", StringComparison.Ordinal));

        using var again = new SkinsWorld(data.Path);
        Assert.Equal("{0,0,[Forest,Night]}", Entries());
        Assert.False(SkinsManager.IsSkinLocked("Forest", 0));
        // Unlocking asks for a save, which rewrites the member in the record form. The names read
        // from the older form must survive and its key must be gone.
        SkinsManager.UnlockSkin("Day", 0);
        again.Economy.Steps(40);
        Assert.Contains("\"theme_manager\":\"{\"Groups\":[{\"GroupIndex\":0,\"ActiveSkinIndex\":0,\"UnlockedSkins\":[\"Forest\",\"Night\",\"Day\"]}]}\"", Saved(again), StringComparison.Ordinal);
        Assert.DoesNotContain("unlocked_themes", again.Economy.SavedText, StringComparison.Ordinal);
    }

    [Fact]
    public void Activating_a_group_without_an_entry_does_nothing_until_the_entry_exists()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        var activated = 0;
        SkinsManager.SkinActivatedEvent += () => activated++;
        SkinsManager.SetActiveSkin(2, 3);
        Assert.Equal(0, activated);
        Assert.False(SkinsManager.SaveRecord.HasGroup(3));
        // This read is what creates the entry for group 3, with index 0. The same SetActiveSkin
        // call that was ignored above therefore succeeds below and raises the event once.
        Assert.Equal(0, SkinsManager.GetActiveSkinIndex(3));
        SkinsManager.SetActiveSkin(2, 3);
        Assert.Equal(1, activated);
        Assert.Equal(2, SkinsManager.GetActiveSkinIndex(3));
    }

    [Theory]
    [InlineData("Day", false, false, false, false)] // never locked
    [InlineData("Forest", false, false, false, true)]
    [InlineData("Forest", true, false, false, false)] // in the unlocked list
    [InlineData("Forest", false, true, true, false)] // debug unlock in a development build
    [InlineData("Forest", false, true, false, true)] // no effect in a release build
    public void Locks(string skin, bool unlocked, bool debugFlag, bool developmentBuild, bool locked)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, edit: c => c.debugUnlockAllThemes = debugFlag, developmentBuild: developmentBuild);
        // Writes to the entry directly, so the lock check is tested apart from the saving and the
        // event of SkinsManager.UnlockSkin.
        if (unlocked)
            SkinsManager.SaveRecord.GetGroup(0).UnlockSkin(skin);
        Assert.Equal(locked, SkinsManager.IsSkinLocked(skin, 0));
        // The overload that takes an index must agree with the one that takes a name, so the name
        // is turned into its position in the group first.
        Assert.Equal(locked, SkinsManager.IsSkinLocked(SkinsManager.GetAllSkinsByGroupID(0).FindIndex(s => s.name == skin), 0));
    }

    [Fact]
    public void Unlocking_saves_and_raises_every_time()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        var unlocked = 0;
        SkinsManager.SkinUnlockedEvent += () => unlocked++;
        // Drops the messages of the start, so that the count below covers just the two unlock
        // calls.
        w.Host.Logs.Clear();
        SkinsManager.UnlockSkin("Forest", 0);
        SkinsManager.UnlockSkin("Forest", 0);
        Assert.Equal(2, unlocked);
        // The second unlock adds no duplicate name, although it still raises the event and asks
        // for a save.
        Assert.Equal(["Forest"], SkinsManager.SaveRecord.GetGroup(0).UnlockedSkins);
        Assert.Equal(2, w.Host.Logs.Messages().Count(m => m == "SaveService: Save forceSaveNow=False"));
    }

    [Fact]
    public void Items_are_found_by_position_first_for_the_active_skin_and_last_for_a_named_one()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, edit: c =>
        {
            // An id and its items are paired by position, so the second Background row needs one
            // more item in every skin. Row 0 then holds each skin's own colour and row 2 a grey.
            c._groups[0].Ids.Add(new ItemId { id = "Background", skinType = SkinType.Color });
            foreach (var skin in c._groups[0].Skins)
                skin.themeItems.Add(SkinsWorld.Colour(0.5f, 0.5f, 0.5f));
        });
        Assert.True(SkinsManager.GetSkinItem("Background", 0, out var item, out var id));
        // Day is active and its row 0 is white. The named lookup below gets the grey of row 2
        // instead of Night's own dark blue.
        Assert.Equal(new Color(1, 1, 1), item!.GetColor());
        Assert.Equal(SkinType.Color, id!.skinType);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), SkinsManager.GetSkinItem("Background", 0, "Night")!.GetColor());
        Assert.Null(SkinsManager.GetSkinItem("Background", 0, "Nobody"));
        Assert.Null(SkinsManager.GetSkinItem("Nothing", 0));
        Assert.False(SkinsManager.GetSkinItem("Background", 9, out _, out _));
        Assert.Empty(SkinsManager.GetAllSkinsByGroupID(9));
    }

    // Group 1 gets a row "Background" of its own, after its two rows: each group answers from its own rows.
    [Theory]
    [InlineData(0, null, 1f)]
    [InlineData(0, "Night", 0f)]
    [InlineData(1, null, 0.1f)]
    [InlineData(1, "Pastel", 0.4f)]
    public void Rows_of_one_item_id_in_two_groups_stay_each_in_its_group(int group, string? skin, float red)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, edit: c =>
        {
            c._groups[1].Ids.Add(new ItemId { id = "Background", skinType = SkinType.Color });
            var reds = new[] { 0.1f, 0.4f, 0.7f, 0.9f };
            for (var i = 0; i < c._groups[1].Skins.Count; i++)
                c._groups[1].Skins[i].themeItems.Add(SkinsWorld.Colour(reds[i], 0.5f, 0.5f));
        });

        // Without a name the active skin answers, which is index 0 in both groups: Day gives red 1
        // and Classic the added 0.1.
        var item = skin is null ? SkinsManager.GetSkinItem("Background", group) : SkinsManager.GetSkinItem("Background", group, skin);

        Assert.Equal(red, item!.GetColor().R);
    }

    [Fact]
    public void A_stored_index_beyond_the_skins_reads_as_no_active_skin()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        // Creates the entry of group 0. Without it SetActiveSkin would ignore the index 7 and the
        // lookups would still find Day.
        SkinsManager.GetActiveSkinIndex(0);
        SkinsManager.SetActiveSkin(7, 0);
        Assert.False(SkinsManager.GetSkinItem("Background", 0, out _, out _));
        Assert.False(SkinsManager.GetSkinItem("Button", 0, out _, out _));
        Assert.Null(SkinsManager.GetActiveSkin(0));
        Assert.True(w.Host.Logs.ContainsStart("SkinsManager: the active skin 7 of group 0 is not configured", LogLevel.Warning));
    }

    [Fact]
    public void Marked_items_are_preloaded_before_the_manager_reports_loaded()
    {
        using var data = new TempFolder();
        // The manager is started by hand, after the two extra addresses are registered, because
        // preloading begins with its start.
        using var w = new SkinsWorld(data.Path, start: false, edit: c =>
        {
            c._groups[0].Skins[0].themeItems[1].preload = true;
            c._groups[0].Skins[1].themeItems[1] = SkinsWorld.Asset("Skins/big.PNG", preload: true);
            c._groups[0].Skins[2].themeItems[1] = SkinsWorld.Asset("Skins/wrong.png", preload: true);
        });
        var material = new Material(Shader.Find("UI/Default")!);
        Addressables.Catalog.RegisterAsset("Skins/big.PNG", material);
        Addressables.Catalog.RegisterAsset("Skins/wrong.png", new Material(Shader.Find("UI/Default")!));
        var manager = w.Start();
        // One step has passed and the marked items are still loading. The address that holds no
        // sprite must not keep the manager from finishing later.
        Assert.False(manager.IsLoaded);
        w.Economy.Steps(10);
        Assert.True(manager.IsLoaded);
        var skins = w.Config._groups[0].Skins;
        Assert.IsType<Sprite>(skins[0].themeItems[1].PreloadAsset);
        // Not ".png" to the letter: loaded as an asset of any kind.
        Assert.Same(material, skins[1].themeItems[1].PreloadAsset);
        // A sprite was asked for and the address holds none: left empty, without a message.
        Assert.Null(skins[2].themeItems[1].PreloadAsset);
    }

    [Fact]
    public void The_shipped_record_is_never_overwritten_from_remote()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        // The config was registered with the id "skins_remote", so an empty id shows that it was
        // cleared by the time the manager had started.
        Assert.Equal("", SkinsManager.Config!.RemoteVarID);
        Assert.True(SkinsManager.IsCanChangeTheme);
    }
}
