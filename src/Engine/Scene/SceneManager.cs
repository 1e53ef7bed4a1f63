using System.Collections.Generic;

namespace Orv.Engine.Scene;

/// <summary>The scene: its root objects and scene loading.</summary>
/// <remarks>Main thread only.</remarks>
public static class SceneManager
{
    /// <summary>The name of the scene loaded last; "Main" before any load.</summary>
    public static string ActiveSceneName => SceneRuntime.Instance.ActiveSceneName;

    /// <summary>The parentless objects of the scene, in the order they became roots.</summary>
    public static IReadOnlyList<SceneObject> RootObjects => SceneRuntime.Instance.Roots;

    /// <summary>
    /// Loads a scene: destroys every object of the scene except the hierarchies marked with
    /// <see cref="SceneObject.KeepAcrossSceneLoads"/>, then makes <paramref name="name"/> the active scene.
    /// </summary>
    /// <param name="name">The scene's name.</param>
    /// <remarks>Objects are destroyed inside the call (their components' destruction callbacks run there).</remarks>
    public static void LoadScene(string name) => SceneRuntime.Instance.LoadScene(name);
}
