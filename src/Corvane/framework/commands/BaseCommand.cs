using System.Collections;

namespace Corvane;

/// <summary>A command that does its work in <see cref="Execute"/> and may take frames to finish.</summary>
public abstract class BaseCommand
{
    public virtual string Name => GetType().Name;

    /// <summary>Waited for after <see cref="Execute"/>; the base waits one frame.</summary>
    public virtual IEnumerator ExecuteProcessRoutine()
    {
        yield return null;
    }

    public abstract void Execute();
}

/// <summary>A command that can be undone.</summary>
public interface IRejectCommand
{
    string Name { get; }

    /// <summary>Waited for after <see cref="Reject"/>.</summary>
    IEnumerator RejectProcessRoutine();

    void Reject();
}
