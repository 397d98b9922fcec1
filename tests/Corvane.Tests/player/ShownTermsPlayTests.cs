using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>Every text the default play shows on its screens, panels and popups is a word, never an id or a key.</summary>
public partial class ShownTermsPlayTests
{
    [GeneratedRegex(@"(?:^|\s)!\p{L}")]
    private static partial Regex MissingTerm();

    // road_3, corvane.pack.bombs, ITEM_ID: words joined by an underscore or a dot.
    [GeneratedRegex(@"\b\p{L}[\p{L}\d]+(?:_[\p{L}\d]+|\.\p{L}[\p{L}\d]*)+\b")]
    private static partial Regex JoinedId();

    // FillColor, ContentCompleted: a capital inside a word after a small letter.
    [GeneratedRegex(@"\b\p{L}*\p{Ll}\p{Lu}\p{L}*\b")]
    private static partial Regex CompoundName();

    private static readonly Lazy<Dictionary<string, string>> Terms = new(() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Localization", "English.json")))!.AsObject()
            .ToDictionary(p => p.Key, p => p.Value!.GetValue<string>()));

    /// <summary>Why a shown text is not a word: a key without its term, an id, an enum name or a key whose term differs; null when it reads.</summary>
    private static string? NotATerm(string text)
    {
        if (MissingTerm().IsMatch(text))
            return "a key without its term";
        if (JoinedId().Match(text) is { Success: true } id)
            return "the id " + id.Value;
        if (CompoundName().Match(text) is { Success: true } name)
            return "the name " + name.Value;
        if (Terms.Value.TryGetValue(text.Trim(), out var term) && term != text.Trim())
            return "the key of \"" + term + "\"";
        return null;
    }

    [Theory]
    [InlineData("Trophy road road_3 (ContentCompleted 2)", "the id road_3")]
    [InlineData("VIP FillColor 4", "the name FillColor")]
    [InlineData("bought corvane.pack.bombs", "the id corvane.pack.bombs")]
    [InlineData("!EveningLook", "a key without its term")]
    [InlineData("1 !Hint", "a key without its term")]
    [InlineData("Progress", "the key of \"My patterns\"")]
    [InlineData("VIP Colour fill 4", null)]
    [InlineData("$4.99 / month", null)]
    [InlineData("25 Hint", null)]
    [InlineData("ends 2027-03-31", null)]
    public void AnIdANameOrAKeyIsToldFromAWord(string text, string? reason) => Assert.Equal(reason, NotATerm(text));

    [Fact]
    public void NoScreenPanelOrPopupOfTheDefaultPlayShowsAnIdANameOrAKey()
    {
        using var data = new Fakes.TempFolder();
        using var shown = new ShownTexts();

        PlayOutput.Green(new PlayOptions { DataFolder = data.Path, Seed = 3, Now = new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local) });

        var faults = shown.Seen.Select(s => (s.Where, s.Text, Reason: NotATerm(s.Text))).Where(s => s.Reason is not null)
            .Select(s => s.Where + ": \"" + s.Text + "\" shows " + s.Reason).Distinct().ToList();
        // The run met the panels whose texts are made from ids and counts.
        Assert.Contains(shown.Seen, s => s.Where == "StepRewardsPanel");
        Assert.Contains(shown.Seen, s => s.Where == "SkinsShopPanel");
        Assert.Contains(shown.Seen, s => s.Where == "ShopPanel");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
