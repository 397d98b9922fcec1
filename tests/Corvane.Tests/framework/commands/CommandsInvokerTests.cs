/*
 * Checks how CommandsInvoker runs commands, remembers the undoable ones and rejects them over
 * several frames. The commands and callbacks write into one shared journal, so a test can compare
 * the order of execution, undo and callback as a single sequence. History and HistoryLen show what
 * can still be undone. Because much of the work happens in later frames, the tests step the host
 * between a call and the checks of its effects.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Commands;

public class CommandsInvokerTests
{
    /// <summary>Writes what it does into a shared journal; its undo takes the given frames.</summary>
    private sealed class Note(string name, List<string> journal, int rejectFrames = 0) : BaseCommand, IRejectCommand
    {
        public override string Name => name;

        public override void Execute() => journal.Add("do " + name);

        public void Reject() => journal.Add("undo " + name);

        public IEnumerator RejectProcessRoutine()
        {
            // With 0 frames the loop is skipped and "undone" is written on the routine's first
            // run; with 2 it comes two frames later.
            for (var i = 0; i < rejectFrames; i++)
                yield return null;
            journal.Add("undone " + name);
        }
    }

    /// <summary>
    /// Lacks IRejectCommand, so it runs like the others but cannot be undone and does not enter the
    /// history.
    /// </summary>
    private sealed class Plain(List<string> journal) : BaseCommand
    {
        public override void Execute() => journal.Add("do plain");
    }

    private static CommandsInvoker Invoker(int max) =>
        new SceneObject("Invoker").AddComponent<CommandsInvoker>(i => i._maxHistoryLen = max);

    /// <summary>
    /// Four undoable commands run in each case. A bound of 3 drops "a", the oldest; 0 and negative
    /// bounds act like 1, so the newest command can still be undone.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "b", "c", "d" })]
    [InlineData(1, new[] { "d" })]
    [InlineData(0, new[] { "d" })]
    [InlineData(-2, new[] { "d" })]
    public void TheHistoryKeepsTheNewestUndoableCommandsUpToItsBound(int max, string[] kept)
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var invoker = Invoker(max);

        foreach (var name in new[] { "a", "b", "c", "d" })
            invoker.Execute(new Note(name, journal), null);
        // Executed last, yet "d" stays the newest entry, so a command without undo does not push
        // others out.
        invoker.Execute(new Plain(journal), null);
        host.StepFrames(3);

        Assert.Equal(kept, invoker.History.Select(c => c.Name));
        Assert.Equal(kept.Length, invoker.HistoryLen);
    }

    [Fact]
    public void AnExecuteRunsTheCommandItsRoutineThenTheCallbackAFrameLater()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var invoker = Invoker(5);

        invoker.Execute(new Note("a", journal), () => journal.Add("callback"));

        // The command itself runs inside the call. The history entry and the log follow after one
        // frame, and the callback after a second.
        Assert.Equal(["do a"], journal);
        Assert.Equal(0, invoker.HistoryLen);
        host.Step();
        Assert.Equal(1, invoker.HistoryLen);
        Assert.True(host.Logs.Contains("Command a executed!"));
        Assert.Equal(["do a"], journal);
        host.Step();
        Assert.Equal(["do a", "callback"], journal);
    }

    [Fact]
    public void RejectLastOnAnEmptyHistoryOnlyCallsBackAFrameLater()
    {
        using var host = new GameHost();
        var called = 0;
        var invoker = Invoker(5);

        invoker.RejectLast(() => called++);
        Assert.Equal(0, called);
        host.Step();

        Assert.Equal(1, called);
        Assert.DoesNotContain(host.Logs.Messages(), m => m.EndsWith("rejected!", StringComparison.Ordinal));
    }

    [Fact]
    public void RejectAllKeepsTheHistorySoRejectLastUndoesTheNewestAgainWhileBatchRejectAllEmptiesIt()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var invoker = Invoker(5);
        invoker.BatchExecute([new Note("a", journal, rejectFrames: 2), new Note("b", journal)], () => journal.Add("executed"));
        host.StepFrames(4);
        journal.Clear();

        // The newest command is undone first, and each undo routine ends before the next begins.
        // "a" needs two frames, so "all" has to wait for them.
        invoker.RejectAll(() => journal.Add("all"));
        host.StepFrames(5);
        Assert.Equal(["undo b", "undone b", "undo a", "undone a", "all"], journal);
        // RejectAll leaves both entries, which is why RejectLast below undoes "b" a second time
        // and only then removes it.
        Assert.Equal(2, invoker.HistoryLen);

        journal.Clear();
        invoker.RejectLast(null);
        host.StepFrames(2);
        Assert.Equal(["undo b", "undone b"], journal);
        Assert.Equal(["a"], invoker.History.Select(c => c.Name));

        journal.Clear();
        invoker.BatchRejectAll(() => journal.Add("batch"));
        host.StepFrames(4);
        // Only "a" is left to undo, because RejectLast has already taken "b" out of the history.
        Assert.Equal(["undo a", "undone a", "batch"], journal);
        Assert.Equal(0, invoker.HistoryLen);
        Assert.True(host.Logs.Contains("BatchRun, Command a rejected!"));
        Assert.True(host.Logs.Contains("BatchRun, Command b executed!"));
    }

    [Fact]
    public void AMacroExecutesAndRejectsItsCommandsInTheOrderTheyWereAdded()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var macro = new MacroCommand();
        macro.AddCommand(new Note("first", journal));
        macro.AddCommand(new Plain(journal));
        macro.AddCommand(new Note("second", journal));
        var invoker = Invoker(5);

        invoker.Execute(macro, null);
        host.StepFrames(2);
        invoker.RejectLast(null);
        host.StepFrames(2);

        // Undo follows the order of adding, unlike RejectAll, which starts with the newest. The
        // plain command is skipped, and no "undone" entries appear, so the notes' own undo
        // routines are not played through the macro.
        Assert.Equal(["do first", "do plain", "do second", "undo first", "undo second"], journal);
        Assert.True(host.Logs.Contains("Command MacroCommand rejected!"));
    }
}
