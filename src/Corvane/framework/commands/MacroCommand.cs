using System.Collections;

namespace Corvane;

/// <summary>Commands grouped into one: executed in the same frame in list order, rejected in list order too.</summary>
public class MacroCommand : BaseCommand, IRejectCommand
{
    protected readonly List<BaseCommand> _commands;

    public MacroCommand(List<BaseCommand>? commands = null) => _commands = commands ?? [];

    public void AddCommand(BaseCommand command) => _commands.Add(command);

    /// <summary>The commands' own process routines are not run.</summary>
    public override void Execute()
    {
        foreach (var command in _commands)
            command.Execute();
    }

    public void Reject()
    {
        foreach (var command in _commands)
            if (command is IRejectCommand rejectable)
                rejectable.Reject();
    }

    public IEnumerator RejectProcessRoutine()
    {
        yield return null;
    }
}
