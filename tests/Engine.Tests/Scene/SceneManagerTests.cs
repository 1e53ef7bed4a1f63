/*
 * Checks which scene objects outlive a scene load or the loop, and which ones a lookup by name can
 * see. Each test runs in its own class instance, so the field initializer creates a manual loop
 * before any object exists. Dispose ends that loop, which also destroys the objects left over, so
 * the static SceneManager starts the next test without them.
 */
using System;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Scene;

public sealed class SceneManagerTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void LoadScene_KeepsObjectsMarkedToSurviveAndDestroysTheRest()
    {
        var host = new SceneObject("[Host]");
        var driver = host.AddComponent<Probe>();
        SceneObject.KeepAcrossSceneLoads(host);
        var level = new SceneObject("level");
        var levelProbe = level.AddComponent<Probe>();
        _loop.Step();

        SceneManager.LoadScene("Next");
        _loop.Step();

        Assert.True(EngineObject.Exists(host));
        Assert.False(EngineObject.Exists(level));
        Assert.Equal("OnDestroy", levelProbe.Calls[^1]);
        // Two steps give the kept probe two Updates but one Start: surviving a load does not start
        // a component again.
        Assert.Equal(["Start", "Update", "Update"], driver.Calls);
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.Equal([host], SceneManager.RootObjects);
    }

    [Fact]
    public void KeepAcrossSceneLoads_OnAChild_KeepsItsWholeHierarchy()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);

        // The mark goes on the child alone, so the root survives only if the mark reaches up to
        // it.
        SceneObject.KeepAcrossSceneLoads(child);
        SceneManager.LoadScene("Next");

        Assert.True(EngineObject.Exists(root));
        Assert.True(EngineObject.Exists(child));
        Assert.True(child.IsKeptAcrossSceneLoads);
    }

    [Fact]
    public void Find_ByName_FindsActiveSceneObjectsOnly()
    {
        var host = new SceneObject("[Host]");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        SceneObject.CreateAsset("asset");

        Assert.Same(host, SceneObject.Find("[Host]"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("asset"));
    }

    [Fact]
    public void LoopDispose_DestroysEveryObjectIncludingSurvivors()
    {
        var host = new SceneObject("[Host]");
        SceneObject.KeepAcrossSceneLoads(host);

        // Dispose runs again when the test ends, so EngineLoop.Dispose has to accept a second
        // call.
        _loop.Dispose();

        Assert.False(EngineObject.Exists(host));
        Assert.Empty(SceneManager.RootObjects);
    }
}
