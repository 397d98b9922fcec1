/*
 * Runs several works through Background.Together, some of which throw, and checks that all have
 * run, that the first runs on the calling thread, and which exception comes out.
 */
namespace Corvane.Engine.Tests.Async;

public class BackgroundTogetherTests
{
    /// <summary>
    /// A last value of -1 means no failure. With 3 and 1 throwing, work 1 is expected: order means
    /// place in the array.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0], -1)]
    [InlineData(3, new int[0], -1)]
    [InlineData(3, new[] { 0 }, 0)]
    [InlineData(3, new[] { 2 }, 2)]
    [InlineData(4, new[] { 3, 1 }, 1)]
    [InlineData(4, new[] { 0, 2 }, 0)]
    public void EveryWorkRunsToItsEndAndTheFirstFailureInOrderIsThrownAfterAll(int count, int[] throwing, int thrown)
    {
        // Each work writes only its own slot, so no lock is needed.
        var ran = new bool[count];
        var threads = new int[count];
        var works = Enumerable.Range(0, count).Select(i => (Action)(() =>
        {
            threads[i] = Environment.CurrentManagedThreadId;
            ran[i] = true;
            if (throwing.Contains(i))
                throw new InvalidOperationException("work " + i);
        })).ToArray();

        var error = Record.Exception(() => Background.Together(works));

        Assert.All(ran, Assert.True);
        Assert.Equal(Environment.CurrentManagedThreadId, threads[0]);
        if (thrown < 0)
            Assert.Null(error);
        else
            Assert.Equal("work " + thrown, Assert.IsType<InvalidOperationException>(error).Message);
    }
}
