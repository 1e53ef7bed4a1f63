/*
 * Pins down the order in which a frame treats components: posted work first, then Start for those
 * that have not had it, then Update, then timers that are due. Tests build scene objects on their
 * own manual loop, step it, and read the calls and frame numbers the components recorded. Probe
 * serves as the usual recorder, while Spawner and SweepDriver act from inside their own callbacks.
 * The remaining tests cover activity flags, destruction, lookup by type and objects made as
 * assets.
 */
using System;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Scene;

public sealed class ComponentTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Start_RunsOnceBeforeTheFirstUpdate()
    {
        var probe = new SceneObject("host").AddComponent<Probe>();

        _loop.Step(3);

        Assert.Equal(["Start", "Update", "Update", "Update"], probe.Calls);
        Assert.Equal(1, probe.StartFrame);
        Assert.Equal(1, probe.FirstUpdateFrame);
    }

    [Fact]
    public void AddComponent_InPostedWork_StartsInThatFrameBeforeItsFirstUpdate()
    {
        var host = new SceneObject("host");
        Probe? added = null;
        // Running an empty frame first makes the expected number 2, so a start in the posting
        // frame cannot be confused with a start in the loop's first frame.
        _loop.Step();
        EngineLoop.Post(() => added = host.AddComponent<Probe>());

        _loop.Step();

        Assert.Equal(2, added!.StartFrame);
        Assert.Equal(2, added.FirstUpdateFrame);
    }

    [Fact]
    public void AddComponent_DuringUpdate_StartsInTheNextFrame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();

        _loop.Step();
        // The probe was added during the Update of frame 1, after that frame's starts had run, so
        // it has not started yet and still holds -1.
        Assert.Equal(-1, spawner.Spawned!.StartFrame);
        _loop.Step();

        Assert.Equal(2, spawner.Spawned.StartFrame);
        Assert.Equal(2, spawner.Spawned.FirstUpdateFrame);
    }

    /// <summary>
    /// Only one switch is off in each case, showing that either alone holds back both Start and
    /// Update.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Update_DisabledOrInactive_IsNotCalledAndStartWaits(bool enabled, bool active)
    {
        var host = new SceneObject("host");
        var probe = host.AddComponent<Probe>();
        probe.Enabled = enabled;
        host.SetActive(active);

        _loop.Step(2);
        Assert.Empty(probe.Calls);

        // Both switches are set because either may be the one that was off. Start was postponed,
        // not lost, so it now runs just before the first Update.
        probe.Enabled = true;
        host.SetActive(true);
        _loop.Step();

        Assert.Equal(["Start", "Update"], probe.Calls);
    }

    [Fact]
    public void Update_ParentInactive_ChildIsNotUpdated()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        parent.SetActive(false);

        _loop.Step();

        // The child's own flag stays true; it is the inactive parent that makes it inactive in the
        // hierarchy and stops its updates.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Destroy_Object_RunsOnDestroyAndStopsUpdates()
    {
        var host = new SceneObject("host");
        var probe = host.AddComponent<Probe>();
        _loop.Step();

        EngineObject.Destroy(host);
        // This frame would add a second Update if the destroyed component were still being called.
        _loop.Step();

        Assert.Equal(["Start", "Update", "OnDestroy"], probe.Calls);
        Assert.False(EngineObject.Exists(probe));
        Assert.Empty(host.Components);
    }

    [Fact]
    public void Destroy_Parent_DestroysChildrenAndTheirComponents()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        EngineObject.Destroy(parent);

        Assert.True(child.IsDestroyed);
        // No frame has run, so the component is destroyed without ever starting, and OnDestroy
        // still comes.
        Assert.Equal(["OnDestroy"], probe.Calls);
        Assert.DoesNotContain(parent, SceneManager.RootObjects);
    }

    /// <summary>
    /// Due times count from the call, not from the frame that ran the method. With delay 0 and
    /// interval 5 they are 0, 5 and 10 s: the first can run no earlier than frame 1, yet the next
    /// is frame 5, not 6. With delay 0.5, interval 1 and half-second frames they are 0.5, 1.5, 2.5
    /// s and so on, which are frames 1, 3, 5.
    /// </summary>
    public static TheoryData<float, float, float, int[]> Schedules => new()
    {
        // delay, interval, frame delta: frames on which the method runs within 12 frames
        { 0f, 5f, 1f, new[] { 1, 5, 10 } },
        { 2f, 3f, 1f, new[] { 2, 5, 8, 11 } },
        { 0.5f, 1f, 0.5f, new[] { 1, 3, 5, 7, 9, 11 } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void InvokeRepeating_FirstAfterDelayThenEveryInterval(float delay, float interval, float delta, int[] expectedFrames)
    {
        var probe = new SceneObject("timer").AddComponent<Probe>();
        probe.InvokeRepeating("Tick", delay, interval);

        _loop.Step(12, delta);

        Assert.Equal(expectedFrames, probe.TickFrames);
    }

    [Fact]
    public void InvokeRepeating_FromStartWithZeroDelay_RunsInTheFirstFrameAfterUpdate()
    {
        var driver = new SceneObject("driver").AddComponent<SweepDriver>();

        _loop.Step();

        Assert.Equal(["Start", "Update", "Sweep"], driver.Calls);
        // The timer was set up inside frame 1, so with 60 frames a second its 5 s interval ends
        // 300 frames later, on frame 301. After 300 frames the count is still 1, and one more step
        // makes it 2.
        _loop.Step(299);
        Assert.Equal(1, driver.Sweeps);
        _loop.Step();
        Assert.Equal(2, driver.Sweeps);
    }

    [Fact]
    public void CancelInvoke_StopsTheTimer()
    {
        var probe = new SceneObject("timer").AddComponent<Probe>();
        probe.InvokeRepeating("Tick", 0f, 1f);
        _loop.Step(1, 1f);

        // The first tick has already run in frame 1, so a count of 1 after five more one-second
        // frames means no later tick came.
        probe.CancelInvoke();
        _loop.Step(5, 1f);

        Assert.Equal(1, probe.Ticks);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_ComponentDestroyed_StopsTheTimer()
    {
        var host = new SceneObject("timer");
        var probe = host.AddComponent<Probe>();
        probe.InvokeRepeating("Tick", 0f, 1f);
        _loop.Step(1, 1f);

        // Destroying the host is enough to end the timer; CancelInvoke is not needed.
        EngineObject.Destroy(host);
        _loop.Step(5, 1f);

        Assert.Equal(1, probe.Ticks);
    }

    [Fact]
    public void InvokeRepeating_UnknownMethod_Throws()
    {
        var probe = new SceneObject("timer").AddComponent<Probe>();

        // The name is checked when the timer is set up, so a misspelt method fails here and not
        // later, when the timer falls due.
        var e = Assert.Throws<ArgumentException>(() => probe.InvokeRepeating("Missing", 0f, 1f));

        Assert.Contains("\"Missing\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void InvokeRepeating_NonPositiveInterval_Throws()
    {
        var probe = new SceneObject("timer").AddComponent<Probe>();

        // With no interval the timer would be due again at the very moment it ran, so zero is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => probe.InvokeRepeating("Tick", 0f, 0f));
    }

    [Fact]
    public void GetComponent_FindsByTypeOrNone()
    {
        var host = new SceneObject("host");
        var probe = host.AddComponent<Probe>();

        Assert.Same(probe, host.GetComponent<Probe>());
        Assert.Null(host.GetComponent<SweepDriver>());
        Assert.Same(host, probe.SceneObject);
    }

    [Fact]
    public void AddComponent_ByType_RefusesNonComponentTypes()
    {
        var host = new SceneObject("host");

        Assert.IsType<Probe>(host.AddComponent(typeof(Probe)));
        // A Type argument can name a class that is no component, which the compiler cannot catch,
        // so this is refused at run time.
        Assert.Throws<ArgumentException>(() => host.AddComponent(typeof(string)));
    }

    [Fact]
    public void Asset_ComponentsGetNoCallbacks()
    {
        var prefab = SceneObject.CreateAsset("prefab");
        var probe = prefab.AddComponent<Probe>();

        _loop.Step(3);

        // Objects created as assets stay outside the scene, so their components get neither Start
        // nor Update however many frames pass.
        Assert.Empty(probe.Calls);
        Assert.DoesNotContain(prefab, SceneManager.RootObjects);
    }

    public sealed class Spawner : Component
    {
        public Probe? Spawned { get; private set; }

        protected override void Update()
        {
            // Update runs every frame, but only the first call adds a probe; later ones keep it,
            // so the test can follow one instance across frames.
            Spawned ??= SceneObject.AddComponent<Probe>();
        }
    }

    public sealed class SweepDriver : Component
    {
        public System.Collections.Generic.List<string> Calls { get; } = new();

        public int Sweeps { get; private set; }

        protected override void Start()
        {
            Calls.Add("Start");
            // Started from Start with no delay, the timer is due in the same frame and runs after
            // that frame's Update.
            InvokeRepeating("CheckUnusedBundle", 0f, 5f);
        }

        protected override void Update()
        {
            // Records the first Update only: the list then holds just "Start", and afterwards it
            // has two or more entries. This keeps hundreds of frames from filling it.
            if (Calls.Count < 2)
            {
                Calls.Add("Update");
            }
        }

        /// <summary>
        /// Called by name through InvokeRepeating, so renaming it means changing the string in
        /// Start as well.
        /// </summary>
        private void CheckUnusedBundle()
        {
            Sweeps++;
            Calls.Add("Sweep");
        }
    }
}
