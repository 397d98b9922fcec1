/*
 * Checks that SceneEvent calls its listeners in the order they were added, logs a listener's
 * exception and carries on, and lets listeners be removed or added between and during calls. The
 * first test reads the logged exceptions from its host.
 */
namespace Corvane.Engine.Tests.Events;

public class SceneEventTests
{
    [Fact]
    public void ListenersRunInOrderAndAThrowingOneIsLoggedWithoutStoppingTheRest()
    {
        using var host = new GameHost();
        var calls = new List<string>();
        var e = new SceneEvent<int>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action<int> second = v => calls.Add("second " + v);
        e.AddListener(v => calls.Add("first " + v));
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(second);
        e.AddListener(v => calls.Add("last " + v));

        e.Invoke(1);
        e.RemoveListener(second);
        e.Invoke(2);
        e.RemoveAllListeners();
        e.Invoke(3);

        Assert.Equal(["first 1", "second 1", "last 1", "first 2", "last 2"], calls);
        // The throwing listener ran in the first two calls; by the third, all listeners were gone.
        Assert.Equal(2, host.Logs.Messages(LogLevel.Exception).Count(m => m.Contains("boom")));
    }

    [Fact]
    public void AListenerAddedDuringInvokeWaitsForTheNextInvoke()
    {
        using var host = new GameHost();
        var e = new SceneEvent();
        var count = 0;
        // Each call adds another counting listener. The first call adds one that does not run yet,
        // and the second runs it once while adding one more, so the count is 1.
        e.AddListener(() => e.AddListener(() => count++));
        e.Invoke();
        Assert.Equal(0, count);
        e.Invoke();
        Assert.Equal(1, count);
    }
}
