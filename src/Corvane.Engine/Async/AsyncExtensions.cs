namespace Corvane.Engine;

public static class AsyncExtensions
{
    /// <summary>Fire and forget: an exception of the work is logged, never thrown into the loop.</summary>
    public static async void Forget(this Task task, object? context = null)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
            // A cancelled fire-and-forget job was stopped on purpose.
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }

    public static void Forget<T>(this Task<T> task, object? context = null) => ((Task)task).Forget(context);
}
