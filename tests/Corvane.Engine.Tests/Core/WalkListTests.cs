/*
 * Checks that a WalkList can be changed while it is being walked. A walk skips items removed
 * before it reaches them and leaves items added meanwhile to the next walk. The first test applies
 * a table of edits at a chosen item and then walks again to see what is left; the second nests one
 * walk in another.
 */
namespace Corvane.Engine.Tests.Core;

public class WalkListTests
{
    /// <summary>
    /// Equality is by reference, and ToString gives the name, so appending items to a string spells
    /// out the order of the visit.
    /// </summary>
    private sealed class Item(string name)
    {
        public override string ToString() => name;
    }

    // What a walk over a, b, c, d does when it meets an item: "-x" removes x, "+x" adds a new x, "-x+x" both.
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // at, action, visited, left afterwards
        { "a", "", "abcd", "abcd" },
        { "a", "-c", "abd", "abd" },
        { "b", "-b", "abcd", "acd" },
        { "b", "-a", "abcd", "bcd" },
        { "a", "+e", "abcd", "abcde" },
        { "b", "-c+c", "abd", "abdc" },
        { "d", "-a-b-c-d", "abcd", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWalkVisitsTheItemsItBeganWithThatAreStillThere(string at, string action, string visited, string left)
    {
        // Includes e, which is not in the list at first, so that "+e" has something new to add.
        var items = "abcde".ToDictionary(c => c, c => new Item(c.ToString()));
        var list = new WalkList<Item>();
        foreach (var c in "abcd")
            list.Add(items[c]);
        var seen = "";

        foreach (var item in list.Walk())
        {
            seen += item;
            if (item.ToString() != at)
                continue;
            // Reads the action as pairs of sign and name. For "-c+c", i = 0 removes c and i = 2
            // adds the same object at the end, where it counts as new: the walk sees "abd" and the
            // list ends as "abdc". An empty action makes no pass.
            for (var i = 0; i + 1 < action.Length; i += 2)
            {
                var target = action[i + 1];
                if (action[i] == '-')
                    Assert.True(list.Remove(items[target]));
                else
                    list.Add(items[target]);
            }
        }

        Assert.Equal(visited, seen);
        var after = "";
        foreach (var item in list.Walk())
            after += item;
        Assert.Equal(left, after);
        Assert.Equal(left.Length, list.Count);
    }

    [Fact]
    public void AWalkInsideAWalkKeepsTheHolesUntilTheOuterEnds()
    {
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        var list = new WalkList<Item>();
        list.Add(a);
        list.Add(b);
        list.Add(c);
        var outer = "";

        foreach (var item in list.Walk())
        {
            outer += item;
            if (item != a)
                continue;
            // The inner walk removes b and finishes while the outer one still stands at a. The
            // outer walk must then go on to c, neither visiting b nor losing its place.
            foreach (var inner in list.Walk())
                if (inner == b)
                    list.Remove(b);
        }

        Assert.Equal("ac", outer);
        Assert.Equal(2, list.Count);
        Assert.False(list.Contains(b));
    }
}
