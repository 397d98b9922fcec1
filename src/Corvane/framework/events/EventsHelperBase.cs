using Corvane.Engine;

namespace Corvane;

/// <summary>A slot of the bus; its kind (no argument, or one argument of one type) is fixed for its life.</summary>
public abstract class EventsHelperBase
{
    public virtual void Dispose()
    {
    }

    // One failing handler must not keep the later ones from hearing the event.
    protected static void Deliver<THandler>(THandler[] handlers, Action<THandler> call)
    {
        foreach (var handler in handlers)
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
