/*
 * Checks the component that keeps a list of entered texts in Preferences and offers them in a
 * dropdown. The list is read from the "DropDownSave" key as JSON and added behind the options
 * already placed; choosing an option copies its text to the input field, and saving writes the
 * field's text back to the list. A preference has to be stored before the first step, since the
 * options are checked right after it.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class DropdownInputFieldSaverTests
{
    private static (DropdownInputFieldSaver Saver, Dropdown Dropdown, InputField Field) Make()
    {
        var field = new SceneObject("Field").AddComponent<InputField>();
        var obj = new SceneObject("Saved");
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.AddOptions(["placed"]);
        // Just the text field is wired up; the saver works with the Dropdown on its own object.
        var saver = obj.AddComponent<DropdownInputFieldSaver>(s => s._saveTextField = field);
        return (saver, dropdown, field);
    }

    [Theory]
    [InlineData("b", "a,c,b")]
    [InlineData("d", "a,b,c,d")]
    [InlineData("", "a,b,c")]
    public void SavingMovesTheTextToTheEndOfTheStoredList(string text, string expected)
    {
        using var host = new GameHost();
        Preferences.SetString("DropDownSave", "{\"Values\":[\"a\",\"b\",\"c\"]}");
        var (saver, dropdown, field) = Make();
        host.Step();
        Assert.Equal(["placed", "a", "b", "c"], dropdown.Options.Select(o => o.Text));

        field.text = text;
        saver.SaveCurrentChoice();

        // A known text moves instead of being doubled: "b" turns a, b, c into a, c, b. An empty
        // text leaves the list as it was.
        Assert.Equal(expected.Split(','), saver.Values);
        Assert.Equal(JsonRecords.ToJson(new DropdownInputFieldSaverData { Values = [.. expected.Split(',')] }), Preferences.GetString("DropDownSave"));
        // Saving does not touch the open dropdown: even after "d" is added it still has "placed"
        // and the three loaded texts.
        Assert.Equal(4, dropdown.Options.Count);
    }

    [Fact]
    public void ChoosingAnOptionFillsTheField()
    {
        using var host = new GameHost();
        Preferences.SetString("DropDownSave", "{\"Values\":[\"first\",\"second\"]}");
        var (_, dropdown, field) = Make();
        host.Step();

        // Index 0 is the option "placed", so 2 is the second stored text.
        dropdown.Value = 2;

        Assert.Equal("second", field.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    public void NoOrAnUnreadablePreferenceOffersNothing(string stored)
    {
        using var host = new GameHost();
        if (stored.Length > 0)
            Preferences.SetString("DropDownSave", stored);
        var (saver, dropdown, _) = Make();
        host.Step();

        Assert.Empty(saver.Values);
        Assert.Equal(["placed"], dropdown.Options.Select(o => o.Text));
    }
}
