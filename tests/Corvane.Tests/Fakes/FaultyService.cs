using System.Reflection;

namespace Corvane.Tests.Fakes;

/// <summary>
/// A service that forwards every call to the real one but those a test turns into a fault: put into the
/// registry in the real one's place, it shows what the game does with a service that misbehaves.
/// </summary>
public class FaultyService<T> : DispatchProxy where T : class
{
    private T _inner = null!;
    private Func<MethodInfo, object?[], Func<object?>, object?> _call = null!;

    /// <summary><paramref name="call"/> gets each call's method, its arguments and the real call, and answers it.</summary>
    public static T Wrap(T inner, Func<MethodInfo, object?[], Func<object?>, object?> call)
    {
        var proxy = Create<T, FaultyService<T>>();
        var faulty = (FaultyService<T>)(object)proxy;
        faulty._inner = inner;
        faulty._call = call;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        args ??= [];
        return _call(targetMethod, args, () =>
        {
            try
            {
                return targetMethod.Invoke(_inner, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        });
    }
}
