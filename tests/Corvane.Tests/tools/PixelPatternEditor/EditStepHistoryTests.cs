/*
 * Tests the undo history of the pixel editor alone, with callbacks that write down what it does.
 * Actions are collected by AddStepAction and become one step at FinishStep; undo and redo then
 * hand a step's actions back through the callbacks. The two lists hold the replays and the
 * reported pairs of current index and saved steps, from which the tests work out whether undo or
 * redo is possible.
 */
using Corvane.Engine;
using Corvane.Stitch.PixelPatternEditor;

namespace Corvane.Tests.Tools.PixelPatternEditor;

public class EditStepHistoryTests
{
    private readonly List<(int Current, int Saved)> _updates = [];
    private readonly List<string> _replayed = [];

    /// <summary>
    /// Replays are noted as "undo 3", with "!" on the one flagged as last. The casts mean that only
    /// ReplaceColor actions may be replayed through these callbacks.
    /// </summary>
    private EditStepHistoryHolder History() => new()
    {
        UndoStepAction = (s, last) => _replayed.Add($"undo {((MergeColorStep)s).PixelIndex}{(last ? "!" : "")}"),
        RepeatStepAction = (s, last) => _replayed.Add($"redo {((MergeColorStep)s).PixelIndex}{(last ? "!" : "")}"),
        UpdateStepIndexAction = (c, n) => _updates.Add((c, n)),
    };

    private static void Step(EditStepHistoryHolder h, params int[] pixels)
    {
        foreach (var p in pixels)
            h.AddStepAction(EditStepType.ReplaceColor, p, Color.Black, Color.White);
        h.FinishStep();
    }

    /// <summary>
    /// Index -1 means that nothing is left to undo.
    /// </summary>
    private static bool CanUndo((int Current, int Saved) u) => u.Current >= 0;

    /// <summary>
    /// With two steps saved, index 0 allows a redo (0 &lt; 1) and index 1 does not.
    /// </summary>
    private static bool CanRedo((int Current, int Saved) u) => u.Current < u.Saved - 1;

    [Fact]
    public void OnlyTheLastTwentyOfTwentyFiveStepsCanBeUndone()
    {
        var h = History();
        // Steps 0 to 24 are recorded and the oldest five dropped, so the first one kept is 5.
        for (var i = 0; i < 25; i++)
            Step(h, i);
        Assert.Equal(20, h.Steps.Count);

        for (var i = 0; i < 20; i++)
            h.UndoStep();
        Assert.False(CanUndo(_updates[^1]));
        _replayed.Clear();
        // The 21st undo finds the index at -1 and must neither replay nor move it.
        h.UndoStep();

        Assert.Empty(_replayed);
        Assert.Equal(-1, h.CurrentStepIndex);
        Assert.Equal(5, ((MergeColorStep)h.Steps[0][0]).PixelIndex);
    }

    [Fact]
    public void UndoReplaysLastToFirstAndRedoFirstToLastFlaggingTheFinalReplay()
    {
        var h = History();
        Step(h, 1, 2, 3);

        h.UndoStep();
        h.RepeatStep();

        Assert.Equal(["undo 3", "undo 2", "undo 1!", "redo 1", "redo 2", "redo 3!"], _replayed);
        Assert.Equal(0, h.CurrentStepIndex);
    }

    [Fact]
    public void ANewStepAfterUndoingDropsTheUndoneSteps()
    {
        var h = History();
        Step(h, 1);
        Step(h, 2);
        Step(h, 3);
        h.UndoStep();
        h.UndoStep();
        Assert.True(CanRedo(_updates[^1]));

        // Two undos left step 1 as the current one, so this step takes the place of 2 and 3.
        Step(h, 4);

        Assert.Equal([1, 4], h.Steps.Select(s => ((MergeColorStep)s[0]).PixelIndex));
        Assert.False(CanRedo(_updates[^1]));
        Assert.True(CanUndo(_updates[^1]));
        _replayed.Clear();
        h.RepeatStep();
        Assert.Empty(_replayed);
    }

    [Fact]
    public void EmptyStepsDroppedStepsAndReplaysRecordNothing()
    {
        var h = History();
        h.FinishStep();
        Assert.Empty(h.Steps);

        h.AddStepAction(EditStepType.AddMainColor, Color.White);
        // Throws away the action just added, so the next FinishStep has nothing to save.
        h.ClearCurrentStep();
        h.FinishStep();
        Assert.Empty(h.Steps);

        Step(h, 7);
        // A replay that records (a count reaching zero mid-undo) adds nothing to any step.
        h.UndoStepAction = (_, _) => h.AddStepAction(EditStepType.RemoveMainColor, Color.White);
        h.UndoStep();
        Assert.Null(h.CurrentStep);
        Assert.Single(h.Steps[0]);

        h.ClearSteps();
        Assert.Empty(h.Steps);
        Assert.Equal((-1, 0), _updates[^1]);
    }
}
