/*
 * Checks the weighted picker on its own, below the drop tables service. Scripted tables replace
 * the random source with listed values, which lets tests hit exact boundaries; component pickers
 * use the seeded EngineRandom instead. In both cases the entries are added first and then
 * validated, since validation gives each entry the stretch that a roll is compared with. A
 * GameHost is created before the tables because the tests read warnings and errors from its log.
 */
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Tests.Economy.Items;

public class LootDropTableTests
{
    /// <summary>A picker whose uniform values are given in turn.</summary>
    private sealed class ScriptedTable(params float[] values) : GenericLootDropTable<LootDropItem>
    {
        /// <summary>
        /// Position of the next scripted value. Picking more often than values were given throws an
        /// index error, which shows an unexpected extra roll.
        /// </summary>
        private int _next;

        protected override float NextUniform() => values[_next++];
    }

    /// <summary>
    /// The id equals the index in the weights, so an expected id names the entry directly.
    /// ValidateTable must come after the entries are added, as it works out their stretches.
    /// </summary>
    private static ScriptedTable Table(float[] weights, params float[] rolls)
    {
        var table = new ScriptedTable(rolls);
        for (var i = 0; i < weights.Length; i++)
            table.lootDropItems.Add(new LootDropItem { id = i, probabilityWeight = weights[i] });
        table.ValidateTable();
        return table;
    }

    /// <summary>
    /// Builds the component form of the table; RecalculateWeights comes last so that it covers the
    /// entries just added.
    /// </summary>
    private static LootDropTable Picker(params float[] weights)
    {
        var picker = new SceneObject("LootDropTable").AddComponent<LootDropTable>();
        for (var i = 0; i < weights.Length; i++)
            picker.AddLootItem(i, weights[i]);
        picker.RecalculateWeights();
        return picker;
    }

    /// <summary>
    /// Weights 1 and 3 become the stretches 0..1 and 1..4, or 25 and 75 percent of 4. A weight of
    /// -1 is set to 0 with a warning: its stretch is the empty 2..2 and the total stays 4.
    /// </summary>
    public static TheoryData<float[], float[], float[], float, bool> Validations => new()
    {
        // weights, expected stretch ends (from, to pairs), percentages, total, warning
        { [1, 3], [0, 1, 1, 4], [25, 75], 4, false },
        { [2, -1, 2], [0, 2, 2, 2, 2, 4], [50, 0, 50], 4, true },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void Validation_lays_the_weights_end_to_end(float[] weights, float[] stretches, float[] percents, float total, bool warned)
    {
        using var host = new GameHost();
        var table = Table(weights);
        // Flattens each entry into its from and to values, in the layout of the expected array.
        Assert.Equal(stretches, table.lootDropItems.SelectMany(i => new[] { i.ProbabilityRangeFrom, i.ProbabilityRangeTo }));
        Assert.Equal(percents, table.lootDropItems.Select(i => i.ProbabilityPercent));
        Assert.Equal(total, table.probabilityTotalWeight);
        Assert.Equal(warned, host.Logs.Contains(GenericLootDropTable<LootDropItem>.NegativeWeight, LogLevel.Warning));
        Assert.All(table.lootDropItems, i => Assert.True(i.probabilityWeight >= 0));
    }

    /// <summary>
    /// The roll is the uniform value times the total weight of 4. Stretches exclude both ends, so a
    /// roll of exactly 0 or 1 matches no entry and takes the first with an error.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0, false, "10%")] // roll 0.4 inside 0..1
    [InlineData(0.5f, 1, false, "50%")] // roll 2 inside 1..4
    [InlineData(0.99f, 1, false, "99%")]
    [InlineData(0.25f, 0, true, "25%")] // roll 1 sits on the boundary: the first entry, with the error
    [InlineData(0f, 0, true, "0%")] // a roll of 0 belongs to nobody
    public void A_pick_takes_the_entry_whose_open_stretch_holds_the_roll(float u, int expected, bool error, string percent)
    {
        using var host = new GameHost();
        var table = Table([1, 3], u);
        Assert.Equal(expected, table.PickLootDropItem()!.id);
        Assert.Equal(error, host.Logs.Contains(GenericLootDropTable<LootDropItem>.PickFailed, LogLevel.Error));
        // The percentage is the uniform value itself, not the chance of the entry picked.
        Assert.Equal(percent, table.LastDropPercent);
        // PickLootDropItem leaves the weights alone, so the same entry can be picked again.
        Assert.Equal([1f, 3f], table.lootDropItems.Select(i => i.probabilityWeight));
    }

    [Fact]
    public void A_roll_of_zero_falls_back_to_the_first_entry_even_at_weight_zero()
    {
        using var host = new GameHost();
        // The stretches are 0..0 and 0..2, and neither holds a roll of 0, so the fallback returns
        // an entry that could not be drawn by weight.
        var table = Table([0, 2], 0f);
        Assert.Equal(0, table.PickLootDropItem()!.id);
        Assert.True(host.Logs.Contains(GenericLootDropTable<LootDropItem>.PickFailed, LogLevel.Error));
    }

    [Fact]
    public void Once_picks_never_repeat_until_the_pool_is_dry_then_fall_back_to_the_first()
    {
        using var host = new GameHost();
        EngineRandom.InitState(7);
        var picker = Picker(5, 5);
        var first = new[] { picker.DropItem(), picker.DropItem() };
        // Sorted, because the seed decides which of the two equal entries comes first.
        Assert.Equal([0, 1], first.Order());
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
        // Both weights are now 0, so no stretch can hold a roll and the first entry is returned
        // along with the error.
        Assert.Equal(0, picker.DropItem());
        Assert.Equal(0, picker.LastDroppedId);
        Assert.True(host.Logs.Contains(GenericLootDropTable<LootDropItem>.PickFailed, LogLevel.Error));

        // Restoring gives both weights back: the next draws can return them again.
        picker.RecalculateWeights();
        Assert.Equal([5f, 5f], picker.Template.lootDropItems.Select(i => i.probabilityWeight));
        Assert.Equal([0, 1], new[] { picker.DropItem(), picker.DropItem() }.Order());
    }

    [Fact]
    public void The_same_seed_draws_the_same_entries()
    {
        // Each run gets its own host, seed and picker, so nothing drawn earlier can affect the
        // next.
        int[] Run(int seed)
        {
            using var host = new GameHost();
            EngineRandom.InitState(seed);
            var picker = Picker(1, 2, 3, 4, 5, 6);
            return [.. Enumerable.Range(0, 6).Select(_ => picker.DropItem())];
        }

        var a = Run(42);
        Assert.Equal(a, Run(42));
        // Six single draws from six entries return each id once, so the match above compares a
        // full order.
        Assert.Equal([0, 1, 2, 3, 4, 5], a.Order());
        // A table's own seed repeats as well, whatever the shared generator does.
        using var host = new GameHost();
        int[] Own()
        {
            var table = new LootDropTableTemplate();
            // The seed is set on the table itself, before the entries are added and validated.
            table.SetupSeed(3);
            for (var i = 0; i < 4; i++)
                table.lootDropItems.Add(new LootDropItem { id = i, probabilityWeight = 1 + i });
            table.ValidateTable();
            // Gives the shared generator a changing seed, so equal results can come only from the
            // table's own one.
            EngineRandom.InitState(Environment.TickCount);
            return [.. Enumerable.Range(0, 4).Select(_ => table.PickDropItemOnce()!.id)];
        }
        Assert.Equal(Own(), Own());
        Assert.True(host.Logs.Contains("LootDropTable setup new seed3"));
    }

    [Fact]
    public void Draws_spread_by_weight()
    {
        using var host = new GameHost();
        EngineRandom.InitState(11);
        var picker = Picker(1, 3);
        var counts = new int[2];
        // These picks don't use up weight, so the odds stay at 1 to 3 for the whole loop.
        for (var i = 0; i < 4000; i++)
            counts[picker.Template.PickLootDropItem()!.id]++;
        // The expected share is 3 / 4 = 0.75. Over 4000 picks the standard deviation is about
        // 0.007, so the band of 0.05 either way is wide enough for chance but not for a wrong
        // weighting.
        Assert.InRange(counts[1] / 4000.0, 0.70, 0.80);
    }

    [Fact]
    public void Max_min_and_empty_tables()
    {
        using var host = new GameHost();
        var picker = Picker(3, 7, 7);
        // Entries 1 and 2 tie at weight 7, and the earlier one wins.
        Assert.Equal(1, picker.GetMaxDrop());
        Assert.Equal(0, picker.GetMinDrop());
        // Dropping the largest sets its weight to 0, which is why the next maximum is entry 2.
        Assert.Equal(1, picker.DropMaxDropItem());
        Assert.Equal(0f, picker.Template.lootDropItems[1].probabilityWeight);
        Assert.Equal(2, picker.GetMaxDrop());

        picker.ClearDropTable();
        // An empty table reports -1, which can't be mistaken for the ids used here, as they start
        // at 0.
        Assert.Equal(-1, picker.GetMaxDrop());
        Assert.Equal(-1, picker.GetMinDrop());
        // Nothing to fall back to: an error, no crash.
        Assert.Equal(-1, picker.DropItem());
        Assert.True(host.Logs.Contains(GenericLootDropTable<LootDropItem>.PickFailed, LogLevel.Error));
    }
}
