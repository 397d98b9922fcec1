namespace Corvane.Engine.Tests;

internal static class TaskResults
{
    /// <summary>The result of a task the test has already stepped to completion.</summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Waits, boundedly, for work that really runs on the thread pool (loopback I/O, worker answers).</summary>
    public static Task Settled(this Task task)
    {
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20)), "task did not settle");
        return task;
    }
}
