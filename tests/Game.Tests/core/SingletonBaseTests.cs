/*
 * Checks how a component type keeps one registered instance through creation, duplication,
 * destruction, quitting and a new run. Reading Instance finds or creates the component, while
 * HasInstance just reports the registration. Awake registers a component or marks it as a
 * duplicate, and OnDestroy clears the registration if it belongs to that component. The private
 * Manager records these calls for the tests, and CoreHost supplies the frames in which deferred
 * destruction happens.
 */
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>
/// The registration and the quitting flag are static, so these tests share a collection with others
/// that touch core statics; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(CoreStatics.Name)]
public class SingletonBaseTests
{
    [Fact]
    public void TheFirstInstanceIsCreatedOnceAndAnsweredAfterwards()
    {
        using var core = CoreHost.Create();
        // This must come before the first read of Instance, which would create the component;
        // HasInstance does not.
        Assert.False(Manager.HasInstance);
        var first = Manager.Instance;
        Assert.NotNull(first);
        Assert.True(Manager.HasInstance);
        Assert.Same(first, Manager.Instance);

        var all = new List<Manager>();
        SceneObject.FindObjectsOfType(all);
        Assert.Single(all);
        Assert.Equal(SceneObject.DefaultName, first.SceneObject.Name);
        Assert.Equal(1, first.Awakes);
    }

    [Fact]
    public void AnExistingComponentIsFoundBeforeOneIsCreated()
    {
        using var core = CoreHost.Create();
        var placed = new SceneObject("placed").AddComponent<Manager>();
        Assert.Same(placed, Manager.Instance);
        var all = new List<Manager>();
        SceneObject.FindObjectsOfType(all);
        Assert.Single(all);
    }

    /// <summary>
    /// Adding the components is enough to trigger the merge, as Instance is not read until later.
    /// The registered component receives the newcomer through MergeDoubleLoaded, and the newcomer
    /// is the one destroyed.
    /// </summary>
    [Fact]
    public void ADuplicateIsMergedMarkedAndGoneOneFrameLaterWhileTheRegistrationStays()
    {
        using var core = CoreHost.Create();
        var first = new SceneObject("first").AddComponent<Manager>();
        var second = new SceneObject("second").AddComponent<Manager>();

        Assert.False(first.isDuplicateInstance);
        Assert.True(second.isDuplicateInstance);
        Assert.Same(second, first.Merged);
        // The override's code after base.Awake still runs for a duplicate, so a subclass cannot
        // assume there that it is the registered instance.
        Assert.Equal(1, second.Awakes);
        Assert.Same(first, Manager.Instance);

        core.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(second.Destroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        // The duplicate's OnDestroy has run by now and must not have cleared the registration held
        // by first.
        Assert.True(Manager.HasInstance);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void AfterTheQuitRequestInstanceAnswersNoneWhileHasInstanceAndRegisteredStay()
    {
        using var core = CoreHost.Create();
        // The tracker is initialised before Quit so that it can notice the request and set
        // AppQuiting.
        AppQuittingTracker.Init();
        var manager = Manager.Instance;
        Assert.NotNull(manager);

        Application.Quit();
        core.Step();
        Assert.True(AppQuittingTracker.AppQuiting);
        Assert.Null(Manager.Instance);
        Assert.True(Manager.HasInstance);
        Assert.Same(manager, Manager.Registered);
        // Other had no instance before quitting, so this read would normally create one; the two
        // checks below show that it did not.
        Assert.Null(Other.Instance);
        Assert.False(Other.HasInstance);
        Assert.Null(Other.Registered);
    }

    [Fact]
    public void DestroyingTheInstanceClearsTheRegistrationUntilTheNextInstance()
    {
        using var core = CoreHost.Create();
        var first = Manager.Instance!;
        EngineObject.Destroy(first.SceneObject);
        // Destroy takes effect during the next frame step, so the registration still stands here.
        Assert.True(Manager.HasInstance);
        core.Step();
        Assert.False(Manager.HasInstance);

        var next = Manager.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(Manager.HasInstance);
    }

    [Fact]
    public void AComponentMadeWhileQuittingLogsAndStaysUnregistered()
    {
        using var core = CoreHost.Create();
        var registered = Manager.Instance!;
        // Setting the flag by hand gives the quitting state without ending the run, and after one
        // instance is registered. The late component then becomes neither a duplicate nor the
        // registered one.
        AppQuittingTracker.AppQuiting = true;
        using var log = Log.Capture();
        var late = new SceneObject("late").AddComponent<Manager>();
        Assert.True(log.Contains(LogLevel.Error, "missing during creation"));
        Assert.False(late.isDuplicateInstance);

        // Destroying the unregistered one leaves the registration alone.
        EngineObject.DestroyImmediate(late.SceneObject);
        Assert.True(Manager.HasInstance);
        // The flag must be cleared before Instance is read, since it answers null while quitting
        // even though the registration remains.
        AppQuittingTracker.AppQuiting = false;
        Assert.Same(registered, Manager.Instance);
    }

    [Fact]
    public void AnInstanceOfAnEndedRunIsNotAnsweredInTheNext()
    {
        Manager first;
        using (var core = CoreHost.Create())
        {
            first = Manager.Instance!;
        }

        using (var core = CoreHost.Create())
        {
            // Disposing the first host must be enough to drop the registration, as nothing here
            // destroys the component explicitly.
            Assert.False(Manager.HasInstance);
            var second = Manager.Instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
        }
    }

    /// <summary>
    /// Both lifecycle overrides call the base method first, because registration and its clearing
    /// happen there; an override that left the call out would bypass them.
    /// </summary>
    private sealed class Manager : SingletonBase<Manager>
    {
        public int Awakes { get; private set; }

        public Manager? Merged { get; private set; }

        public bool Destroyed { get; private set; }

        public override void MergeDoubleLoaded(Manager newInstance) => Merged = newInstance;

        protected override void Awake()
        {
            base.Awake();
            Awakes++;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            Destroyed = true;
        }
    }

    /// <summary>
    /// A second type argument has its own registration, so this type stays without an instance
    /// while Manager has one.
    /// </summary>
    private sealed class Other : SingletonBase<Other>
    {
    }
}
