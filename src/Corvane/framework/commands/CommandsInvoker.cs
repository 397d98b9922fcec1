/*
 * Runs every command as a routine on this component: Execute first, then a wait for the command's
 * process routine, then the history entry, and the callback a frame later. The reject methods walk
 * the same linked list from its newest end, calling Reject and waiting after each command.
 * Routines started close together are not queued behind one another, so they share the history
 * while each is part-way through.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Runs commands one at a time or in batches, each as a routine of its own (several may interleave), and keeps
/// the undoable ones in a history bounded by <see cref="_maxHistoryLen"/>, oldest first.
/// </summary>
public class CommandsInvoker : SceneComponent, ICommandsInvoker
{
    [Serialized] public int _maxHistoryLen = 10;

    /// <summary>
    /// Null until OnCreated; until then the readers report an empty history and AddToHistory
    /// records nothing.
    /// </summary>
    private LinkedList<IRejectCommand>? _commandsHistory;

    public int HistoryLen => _commandsHistory?.Count ?? 0;

    public int MaxHistoryLen
    {
        get => _maxHistoryLen;
        set => _maxHistoryLen = value;
    }

    /// <summary>Oldest first.</summary>
    public IEnumerable<IRejectCommand> History => _commandsHistory ?? [];

    protected override void OnCreated() => _commandsHistory = new LinkedList<IRejectCommand>();

    protected override void OnDestroyed() => _commandsHistory?.Clear();

    public void ClearHistory() => _commandsHistory?.Clear();

    public void Execute(BaseCommand command, Action? callback) => StartRoutine(ExecuteRoutine(command, callback));

    public void RejectLast(Action? callback) => StartRoutine(RejectLastRoutine(callback));

    public void RejectAll(Action? callback) => StartRoutine(RejectAllRoutine(callback, batch: false));

    public void BatchRejectAll(Action? completeAllCallback) => StartRoutine(RejectAllRoutine(completeAllCallback, batch: true));

    public void BatchExecute(List<BaseCommand> commands, Action? completeAllCallback) => StartRoutine(BatchExecuteRoutine(commands, completeAllCallback));

    private void AddToHistory(BaseCommand command)
    {
        if (command is not IRejectCommand rejectable || _commandsHistory is null)
            return;
        // With a limit of 10, the eleventh undoable command pushes out the oldest. The second test
        // keeps RemoveFirst, which throws on an empty list, from running when the limit is 0 or
        // less.
        if (_commandsHistory.Count >= _maxHistoryLen && _commandsHistory.Count > 0)
            _commandsHistory.RemoveFirst();
        _commandsHistory.AddLast(rejectable);
    }

    /// <summary>
    /// The history follows the order of finishing, not of calling: if A needs five frames and B,
    /// started just after, needs one, B is recorded before A.
    /// </summary>
    private IEnumerator ExecuteRoutine(BaseCommand command, Action? callback)
    {
        command.Execute();
        yield return command.ExecuteProcessRoutine();
        AddToHistory(command);
        Log.Info("Command " + command.Name + " executed!", this);
        yield return null;
        callback?.Invoke();
    }

    private IEnumerator RejectLastRoutine(Action? callback)
    {
        if (_commandsHistory is { Last: { } last })
        {
            var command = last.Value;
            command.Reject();
            // Removed before the wait, so another RejectLast started meanwhile takes the command
            // before this one. With an empty history the routine just waits a frame and calls
            // back.
            _commandsHistory.Remove(last);
            yield return command.RejectProcessRoutine();
            Log.Info("Command " + command.Name + " rejected!", this);
        }
        yield return null;
        callback?.Invoke();
    }

    // The plain form keeps the history, the batch form empties it once done.
    private IEnumerator RejectAllRoutine(Action? callback, bool batch)
    {
        var prefix = batch ? "BatchRun, Command " : "Command ";
        // Newest first, so that each command is undone before those it followed: a history of A,
        // B, C is rejected as C, B, A.
        for (var node = _commandsHistory?.Last; node is not null; node = node.Previous)
        {
            var command = node.Value;
            command.Reject();
            yield return command.RejectProcessRoutine();
            Log.Info(prefix + command.Name + " rejected!", this);
        }
        yield return null;
        if (batch)
            _commandsHistory?.Clear();
        callback?.Invoke();
    }

    private IEnumerator BatchExecuteRoutine(List<BaseCommand> commands, Action? callback)
    {
        // Iterates over a copy, because the routine spans frames and a caller changing its list in
        // between would otherwise make the enumeration throw.
        foreach (var command in commands.ToArray())
        {
            command.Execute();
            Log.Info("BatchRun, Command " + command.Name + " executed!", this);
            yield return command.ExecuteProcessRoutine();
            AddToHistory(command);
        }
        yield return null;
        callback?.Invoke();
    }
}
