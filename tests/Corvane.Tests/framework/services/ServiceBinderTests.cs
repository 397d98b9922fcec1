/*
 * Covers two binder components that enter a target component in the service locator, one under an
 * interface and one under its class. The nested types vary how interfaces are declared and
 * inherited, to pin down which one the interface binder picks. The second test then checks when a
 * binder replaces an entry that is already there.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Services;

public class ServiceBinderTests
{
    public interface IParentApi
    {
    }

    public interface IChildApi : IParentApi
    {
    }

    public interface IZetaApi
    {
    }

    public interface IAlphaApi
    {
    }

    public interface IManagerApi : IService
    {
    }

    /// <summary>
    /// IChildApi brings IParentApi with it, so the choice must land on the declared interface and
    /// not on its parent.
    /// </summary>
    public sealed class ChildFirst : SceneComponent, IChildApi, IAlphaApi
    {
    }

    /// <summary>
    /// Declared against alphabetical order, so a choice made by name would give IAlphaApi and fail.
    /// </summary>
    public sealed class ZetaThenAlpha : SceneComponent, IZetaApi, IAlphaApi
    {
    }

    public class ManagerService : Service, IManagerApi
    {
    }

    /// <summary>
    /// Declares no interface itself, so the expected answer comes from its base class.
    /// </summary>
    public sealed class DerivedManager : ManagerService
    {
    }

    /// <summary>
    /// Its own IAlphaApi must win over the IManagerApi inherited from the base.
    /// </summary>
    public sealed class DerivedAddsOne : ManagerService, IAlphaApi
    {
    }

    public static TheoryData<Type, Type> FirstInterfaces => new()
    {
        { typeof(ChildFirst), typeof(IChildApi) },
        { typeof(ZetaThenAlpha), typeof(IZetaApi) },
        { typeof(ManagerService), typeof(IManagerApi) },
        { typeof(DerivedManager), typeof(IManagerApi) },
        { typeof(DerivedAddsOne), typeof(IAlphaApi) },
    };

    [Theory]
    [MemberData(nameof(FirstInterfaces))]
    public void TheInterfaceBinderTakesTheFirstInterfaceTheClassDeclares(Type component, Type expected) =>
        Assert.Equal(expected, ServiceInterfaceBinder.FirstInterface(component));

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void BindersBindOnCreationUnlessAskedToKeepAnExistingEntry(bool onlyIfNotBinded, bool alreadyBound, bool replaced)
    {
        using var host = new GameHost();
        // Both objects stay inactive so that the services' own enable hooks do not touch the
        // registry.
        var existing = new SceneObject("Existing", active: false).AddComponent<ManagerService>();
        var target = new SceneObject("Target", active: false).AddComponent<ManagerService>();
        if (alreadyBound)
        {
            // Interface and class are separate registry keys, so both need an existing entry for
            // the two binders to meet.
            ServiceLocator.Bind<IManagerApi>(existing);
            ServiceLocator.Bind(existing);
        }

        var binders = new SceneObject("Binders");
        // Target and flag are set in the initialiser because the binder acts on creation, with no
        // frame stepped here.
        binders.AddComponent<ServiceInterfaceBinder>(b => (b.BindedComponent, b.bindOnlyIfNotBinded) = (target, onlyIfNotBinded));
        binders.AddComponent<ServiceClassBinder>(b => (b.BindedComponent, b.bindOnlyIfNotBinded) = (target, onlyIfNotBinded));

        var expected = replaced ? target : existing;
        Assert.Same(expected, ServiceLocator.Get<IManagerApi>());
        Assert.Same(expected, ServiceLocator.Get<ManagerService>());
    }
}
