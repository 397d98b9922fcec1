namespace Corvane.Tests.Fakes;

public static class TaskResults
{
    /// <summary>The result of a task the test has already stepped to completion.</summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }
}
