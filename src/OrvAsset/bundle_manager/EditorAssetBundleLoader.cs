using Orv.Engine.Scene;

/// <summary>An engine component kept for one platform's builds. It takes no part in loading: nothing in the package makes
/// one or adds one to a scene object, and its start and per-frame callbacks do nothing.</summary>
public sealed class EditorAssetBundleLoader : Component
{
    /// <summary>Creates the component; attach it with <see cref="SceneObject.AddComponent{T}"/>.</summary>
    public EditorAssetBundleLoader()
    {
    }

    private new void Start()
    {
    }

    private new void Update()
    {
    }
}
