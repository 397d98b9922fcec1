/*
 * Checks the life cycle a service runs by itself against the one where a loader drives it. On its
 * own, enabling binds the service, and the first frame injects its fields and loads it. Once
 * marked by the loader, the same hooks leave both steps alone.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Services;

public class ServiceTests
{
    public interface IDependency
    {
    }

    public sealed class Dependency : IDependency
    {
    }

    [ServiceBind(typeof(SelfLoadingService))]
    public sealed class SelfLoadingService : Service
    {
        [InjectService]
        private IDependency? _dependency = null;

        public int Loads { get; private set; }

        public IDependency? SeenAtLoad { get; private set; }

        public override void Load()
        {
            Loads++;
            // Copied before the base call, to show that the dependency was already injected when
            // loading began.
            SeenAtLoad = _dependency;
            base.Load();
        }
    }

    [Fact]
    public void OutsideTheLoaderEachEnableBindsAndTheFirstFrameInjectsThenLoadsOnce()
    {
        using var host = new GameHost();
        var dependency = new Dependency();
        ServiceLocator.Bind<IDependency>(dependency);
        var obj = new SceneObject("Self");
        var service = obj.AddComponent<SelfLoadingService>();
        // No frame has passed yet, so the binding comes from the enable and loading is still to
        // come.
        Assert.Same(service, ServiceLocator.Get<SelfLoadingService>());
        Assert.Equal(0, service.Loads);

        host.Step();
        // Disabling and enabling again binds a second time, which logs the override, but Loads
        // must stay at 1.
        obj.SetActive(false);
        obj.SetActive(true);
        host.StepFrames(2);

        Assert.Equal(1, service.Loads);
        Assert.True(service.IsLoaded);
        Assert.Same(dependency, service.SeenAtLoad);
        Assert.True(host.Logs.Contains("ServiceLocator: Bind override " + typeof(SelfLoadingService).FullName));
    }

    [Fact]
    public void MarkedByTheLoaderItsHooksNeitherBindNorLoad()
    {
        using var host = new GameHost();
        // Created inactive so that the mark is in place before the enable hook first runs.
        var obj = new SceneObject("Driven", active: false);
        var service = obj.AddComponent<SelfLoadingService>();
        service.MarkAsLoadedByLoader();

        obj.SetActive(true);
        host.StepFrames(2);

        Assert.False(ServiceLocator.IsBind<SelfLoadingService>());
        Assert.Equal(0, service.Loads);
        Assert.False(service.IsLoaded);
    }
}
