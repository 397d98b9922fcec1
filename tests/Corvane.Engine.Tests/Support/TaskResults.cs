namespace Corvane.Engine.Tests;

internal static class TaskResults
{
    /// <summary>The result of a task the test has already stepped to completion.</summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }
}
