/*
 * Pins down the static registry that maps a type to one service instance, and the injection that
 * fills marked fields from it. The tests bind, replace, look up and remove entries and compare the
 * exact log messages, so changing a message text breaks them. Others scan a scene object for
 * components to bind, or resolve the fields of a consumer. A fresh GameHost opens each test,
 * because it starts the registry empty.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Services;

public class ServiceLocatorTests
{
    public interface IWidgetService
    {
    }

    public interface IOtherService
    {
    }

    public sealed class Widget : IWidgetService
    {
    }

    [ServiceBind(typeof(IWidgetService))]
    public class BoundBase : SceneComponent, IWidgetService
    {
    }

    /// <summary>
    /// Carries no attribute of its own, so binding it proves that the base class is searched too.
    /// </summary>
    public sealed class BoundDerived : BoundBase
    {
    }

    public sealed class Unattributed : SceneComponent
    {
    }

    public class ConsumerBase : SceneComponent
    {
        [InjectService]
        protected IWidgetService? _inheritedProtected;

        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so resolving a
        /// Consumer leaves this one alone, unlike the protected field above.
        /// </summary>
        [InjectService]
        private IWidgetService? _basePrivate;

        public IWidgetService? InheritedProtected => _inheritedProtected;

        public IWidgetService? BasePrivate => _basePrivate;

        /// <summary>
        /// Lets a test plant a known value, since the field is out of reach from outside.
        /// </summary>
        public void SetBasePrivate(IWidgetService value) => _basePrivate = value;
    }

    public sealed class Consumer : ConsumerBase
    {
        [InjectService]
        private IWidgetService? _own = null;

        [InjectService]
        public IOtherService? Other;

        public IWidgetService? NotInjected;

        public IWidgetService? Own => _own;
    }

    [Fact]
    public void BindingTwiceKeepsTheSecondInstanceAndLogsTheOverride()
    {
        using var host = new GameHost();
        var first = new Widget();
        var second = new Widget();

        ServiceLocator.Bind<IWidgetService>(first);
        ServiceLocator.Bind<IWidgetService>(second);

        Assert.Same(second, ServiceLocator.Get<IWidgetService>());
        var name = typeof(IWidgetService).FullName;
        // The first bind finds no entry and logs "new", the second finds one and logs "override";
        // both are plain information, not warnings.
        Assert.Equal(["ServiceLocator: Bind new " + name, "ServiceLocator: Bind override " + name], host.Logs.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetOnAnUnboundTypeReturnsNullAndWarnsUnlessTold(bool withoutWarnings)
    {
        using var host = new GameHost();

        Assert.Null(ServiceLocator.Get<IWidgetService>(withoutWarnings));
        // The lookup by Type must behave like the generic one, so two different types give two
        // warnings in call order.
        Assert.Null(ServiceLocator.Get(typeof(IOtherService), withoutWarnings));

        string[] expected = withoutWarnings ? [] :
        [
            "ServiceLocator: The requested service is not registered " + typeof(IWidgetService).FullName,
            "ServiceLocator: The requested service is not registered " + typeof(IOtherService).FullName,
        ];
        Assert.Equal(expected, host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void UnbindRemovesTheEntryAndLogsAlsoForAnAbsentType()
    {
        using var host = new GameHost();
        ServiceLocator.Bind<IWidgetService>(new Widget());

        ServiceLocator.Unbind<IWidgetService>();
        // The entry is already gone here, yet the call must log again and not throw, which makes
        // the expected count 2.
        ServiceLocator.Unbind<IWidgetService>();

        Assert.False(ServiceLocator.IsBind<IWidgetService>());
        Assert.Equal(2, host.Logs.Messages().Count(m => m == "ServiceLocator: Unbind " + typeof(IWidgetService).FullName));
    }

    [Fact]
    public void AnInstanceOfAnotherTypeIsNotBound()
    {
        using var host = new GameHost();

        // Widget does not implement IOtherService. The Type overload cannot have this checked by
        // the compiler, so the mismatch shows up at run time as one logged error and no entry.
        ServiceLocator.Bind(typeof(IOtherService), new Widget());

        Assert.False(ServiceLocator.IsBind<IOtherService>());
        Assert.Single(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void ANewHostStartsWithAnEmptyRegistry()
    {
        // This host is disposed as soon as the bind is done, before the next one is created.
        using (new GameHost())
            ServiceLocator.Bind<IWidgetService>(new Widget());

        using var host = new GameHost();
        Assert.False(ServiceLocator.IsBind<IWidgetService>());
    }

    [Fact]
    public void BindServicesFromObjectBindsComponentsWhoseClassOrBaseCarriesTheAttribute()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Services", active: false);
        obj.AddComponent<Unattributed>();
        var derived = obj.AddComponent<BoundDerived>();

        ServiceLocator.BindServicesFromObject(obj);

        // The entry is stored under the type named in the attribute, not under the component's
        // class, which is why BoundDerived itself stays unbound.
        Assert.Same(derived, ServiceLocator.Get<IWidgetService>());
        Assert.False(ServiceLocator.IsBind<Unattributed>());
        Assert.False(ServiceLocator.IsBind<BoundDerived>());
    }

    [Fact]
    public void ResolveFillsOwnAndInheritedProtectedFieldsButNotABasePrivateOne()
    {
        using var host = new GameHost();
        var widget = new Widget();
        var stale = new Widget();
        ServiceLocator.Bind<IWidgetService>(widget);
        var consumer = new SceneObject("Consumer", active: false).AddComponent<Consumer>();
        // A separate instance tells an untouched field apart from one that was filled with the
        // bound widget or cleared to null.
        consumer.SetBasePrivate(stale);

        ServiceLocator.ResolveServicesInComponent(consumer, withoutWarnings: true);

        Assert.Same(widget, consumer.Own);
        Assert.Same(widget, consumer.InheritedProtected);
        Assert.Same(stale, consumer.BasePrivate);
        Assert.Null(consumer.NotInjected);
    }

    [Fact]
    public void ResolveOverwritesAFieldWithNullWhenItsTypeIsUnbound()
    {
        using var host = new GameHost();
        var consumer = new SceneObject("Consumer", active: false).AddComponent<Consumer>();
        // Starts non-null so that a null afterwards proves the field was overwritten and not
        // skipped.
        consumer.Other = new OtherImpl();
        ServiceLocator.Bind<IWidgetService>(new Widget());

        ServiceLocator.ResolveServicesInObject(consumer.SceneObject, withoutWarnings: false);

        Assert.Null(consumer.Other);
        // A single warning is expected because the widget fields of the same consumer resolve;
        // IOtherService alone has no entry.
        Assert.Equal(["ServiceLocator: The requested service is not registered " + typeof(IOtherService).FullName],
            host.Logs.Messages(LogLevel.Warning));
    }

    private sealed class OtherImpl : IOtherService
    {
    }
}
