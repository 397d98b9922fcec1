namespace Corvane;

/// <summary>Runs commands and keeps a bounded history of the ones that can be undone. Each run starts a routine and returns at once.</summary>
public interface ICommandsInvoker
{
    void ClearHistory();

    int HistoryLen { get; }

    int MaxHistoryLen { get; set; }

    void RejectAll(Action? callback);

    void RejectLast(Action? callback);

    void Execute(BaseCommand command, Action? callback);

    void BatchRejectAll(Action? completeAllCallback);

    void BatchExecute(List<BaseCommand> commands, Action? completeAllCallback);
}
