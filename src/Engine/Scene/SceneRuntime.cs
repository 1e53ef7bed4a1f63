/*
 * Holds the state of the running scene and drives component callbacks from it. SceneObject and
 * Transform add and remove roots as objects enter, leave or move, and register or unregister their
 * components. A registered component waits in one list until StartPending runs its Start and moves
 * it to the other, which UpdateAll walks. RunDueInvokes calls repeating invokes by game time.
 * Callbacks can change the lists during a walk, so each step rechecks IsRegistered or Cancelled
 * before it calls anything. LoadScene and Reset tear down by destroying roots, and the objects
 * then take themselves and their components out of these lists.
 */
using System;
using System.Collections.Generic;
using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace Orv.Engine.Scene;

// The live scene: root objects, components waiting to start, started components and repeating invokes.
// The loop calls the three per-frame steps. Each step walks a snapshot reused from frame to frame, so
// callbacks may add or destroy objects without disturbing the walk and a steady frame allocates nothing.
internal sealed class SceneRuntime
{
    /// <summary>
    /// Absorbs rounding in summed intervals: three steps of 0.1 give 0.30000000000000004, which
    /// still counts as due at game time 0.3 instead of one frame later.
    /// </summary>
    private const double InvokeEpsilon = 1e-6;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _started = new();
    /// <summary>
    /// Shared by StartPending and UpdateAll, so neither may run inside the other: the inner call
    /// would clear the list that the outer one is walking.
    /// </summary>
    private readonly List<Component> _snapshot = new();
    private readonly List<RepeatingInvoke> _invokes = new();
    private readonly List<RepeatingInvoke> _invokeSnapshot = new();
    private readonly List<SceneObject> _rootSnapshot = new();

    public static SceneRuntime Instance { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    public string ActiveSceneName { get; private set; } = "Main";

    public void AddRoot(SceneObject sceneObject)
    {
        if (!_roots.Contains(sceneObject))
        {
            _roots.Add(sceneObject);
        }
    }

    /// <summary>
    /// Does nothing for an object that is not listed; SceneObject relies on this when it is
    /// destroyed, as it calls here for former children too.
    /// </summary>
    public void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    public void Register(Component component)
    {
        if (component.IsRegistered || component.IsDestroyed)
        {
            return;
        }

        component.IsRegistered = true;
        // HasStarted outlives unregistering, so a component whose object leaves the scene and
        // comes back resumes its updates without a second Start.
        if (component.HasStarted)
        {
            _started.Add(component);
        }
        else
        {
            _toStart.Add(component);
        }
    }

    public void Unregister(Component component)
    {
        if (!component.IsRegistered)
        {
            return;
        }

        component.IsRegistered = false;
        // A registered component is in exactly one of the two lists, so the second is searched
        // only when the first did not hold it.
        if (!_toStart.Remove(component))
        {
            _started.Remove(component);
        }
    }

    public void StartPending()
    {
        if (_toStart.Count == 0)
        {
            return;
        }

        // Components that a Start callback adds go into the waiting list but not into this copy,
        // so they start on the next call.
        _snapshot.AddRange(_toStart);
        try
        {
            for (int i = 0; i < _snapshot.Count; i++)
            {
                var component = _snapshot[i];
                if (!component.IsRegistered || component.HasStarted || !component.IsActiveAndEnabled)
                {
                    // Disabled or inactive components keep waiting: they start in the first frame they are live.
                    continue;
                }

                // The move comes before the callback. A Start that throws is therefore not retried
                // and the component still gets updates, and a Start that destroys its own
                // component finds it in the started list.
                _toStart.Remove(component);
                component.HasStarted = true;
                _started.Add(component);
                try
                {
                    component.RunStart();
                }
                catch (Exception e)
                {
                    LogCallbackFailure("Start", component, e);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    public void UpdateAll()
    {
        if (_started.Count == 0)
        {
            return;
        }

        _snapshot.AddRange(_started);
        try
        {
            for (int i = 0; i < _snapshot.Count; i++)
            {
                var component = _snapshot[i];
                // An earlier Update in this walk may have destroyed, disabled or deactivated this
                // component after the copy was taken.
                if (!component.IsRegistered || !component.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    component.RunUpdate();
                }
                catch (Exception e)
                {
                    LogCallbackFailure("Update", component, e);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    public void AddInvoke(RepeatingInvoke invoke) => _invokes.Add(invoke);

    public void CancelInvokes(Component owner, string? methodName)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. A null
        // method name matches all of the owner's invokes.
        for (int i = _invokes.Count - 1; i >= 0; i--)
        {
            var invoke = _invokes[i];
            if (invoke.Owner == owner && (methodName is null || string.Equals(invoke.MethodName, methodName, StringComparison.Ordinal)))
            {
                // RunDueInvokes may still hold this invoke in its snapshot; the flag stops it
                // there, which removal from the list alone would not.
                invoke.Cancelled = true;
                _invokes.RemoveAt(i);
            }
        }
    }

    public bool IsInvoking(Component owner, string? methodName)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var invoke = _invokes[i];
            if (invoke.Owner == owner && (methodName is null || string.Equals(invoke.MethodName, methodName, StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }

    public void RunDueInvokes(double gameTime)
    {
        if (_invokes.Count == 0)
        {
            return;
        }

        _invokeSnapshot.AddRange(_invokes);
        try
        {
            for (int i = 0; i < _invokeSnapshot.Count; i++)
            {
                var invoke = _invokeSnapshot[i];
                if (invoke.Cancelled || gameTime + InvokeEpsilon < invoke.NextDue)
                {
                    continue;
                }

                // One call per frame at most; intervals a long frame skipped over are dropped, not replayed.
                do
                {
                    // With interval 0.5, due time 1.0 and game time 2.2, this steps through 1.5
                    // and 2.0 to 2.5, and the callback runs once. The interval must be positive
                    // for the loop to end.
                    invoke.NextDue += invoke.Interval;
                }
                while (invoke.NextDue <= gameTime + InvokeEpsilon);

                var owner = invoke.Owner;
                // The due time has already advanced, so calls that fall due while the object is
                // inactive are lost, not saved up. Enabled is not consulted: a disabled
                // component's invokes keep running.
                if (!EngineObject.Exists(owner) || !owner.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                try
                {
                    invoke.Callback();
                }
                catch (Exception e)
                {
                    LogCallbackFailure(invoke.MethodName, owner, e);
                }
            }
        }
        finally
        {
            _invokeSnapshot.Clear();
        }
    }

    /// <summary>
    /// Searches a root's whole subtree before the next root, so a match below the first root wins
    /// over a second root of the same name.
    /// </summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void LoadScene(string name)
    {
        // Checked before anything is destroyed, so a null name leaves the scene as it was.
        ArgumentNullException.ThrowIfNull(name);
        // Roots that destruction callbacks create are not in this copy and so survive into the new
        // scene.
        _rootSnapshot.AddRange(_roots);
        try
        {
            for (int i = 0; i < _rootSnapshot.Count; i++)
            {
                if (!_rootSnapshot[i].KeepOnLoad)
                {
                    DestroyLogged(_rootSnapshot[i]);
                }
            }
        }
        finally
        {
            _rootSnapshot.Clear();
        }

        // Set last, so destruction callbacks still see the old scene's name.
        ActiveSceneName = name;
    }

    // The end of a loop: every scene object goes, the ones that survive scene loads included.
    public void Reset()
    {
        _rootSnapshot.AddRange(_roots);
        try
        {
            for (int i = 0; i < _rootSnapshot.Count; i++)
            {
                DestroyLogged(_rootSnapshot[i]);
            }
        }
        finally
        {
            _rootSnapshot.Clear();
        }

        for (int i = 0; i < _invokes.Count; i++)
        {
            // Stops invokes that a running RunDueInvokes still has in its snapshot.
            _invokes[i].Cancelled = true;
        }

        _invokes.Clear();
        // Roots and components added by destruction callbacks can still be listed here; they are
        // dropped from the lists without being destroyed.
        _roots.Clear();
        ClearRegistration(_toStart);
        ClearRegistration(_started);
        ActiveSceneName = "Main";
    }

    private static void ClearRegistration(List<Component> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            // Keeps the flag in step with the lists: a component left set would be refused by a
            // later Register.
            list[i].IsRegistered = false;
        }

        list.Clear();
    }

    private static SceneObject? FindIn(SceneObject sceneObject, string name)
    {
        // An inactive object hides its whole subtree. Since the search comes down from a root,
        // checking each object's own state is enough to ensure that its ancestors are active too.
        if (!sceneObject.ActiveSelf)
        {
            return null;
        }

        if (string.Equals(sceneObject.Name, name, StringComparison.Ordinal))
        {
            return sceneObject;
        }

        var children = sceneObject.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void DestroyLogged(SceneObject sceneObject)
    {
        try
        {
            EngineObject.Destroy(sceneObject);
        }
        catch (Exception e)
        {
            // Tearing the scene down goes on for the other roots whatever one object's callbacks do.
            EngineLog.Error($"exception while destroying \"{sceneObject.Name}\": {e}");
        }
    }

    /// <summary>
    /// Called from a catch around a single callback, so one component's failure is logged and the
    /// walk goes on to the next.
    /// </summary>
    private static void LogCallbackFailure(string callback, Component component, Exception e)
    {
        EngineLog.Error($"exception in {component.GetType().Name}.{callback} of \"{component.Name}\": {e}");
    }
}
