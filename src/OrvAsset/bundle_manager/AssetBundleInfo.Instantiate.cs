using System.Numerics;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;

namespace OrvAsset;

public partial class AssetBundleInfo
{
    /// <summary>Clones the bundle's main object, activated: the same as <c>Instantiate(true)</c>, through the
    /// overridable form.</summary>
    /// <returns>The clone, named like the main object and registered as an owner object of the bundle; null when the
    /// main object is none or not a scene object, or the record has been released.</returns>
    /// <remarks>Main thread only.</remarks>
    public virtual SceneObject? Instantiate() => Instantiate(true);

    /// <summary>Clones the scene object of asset path <paramref name="assetPath"/>, taken with <see cref="GetObject"/>
    /// (cached or loaded synchronously). The cached object itself is activated before it is cloned.</summary>
    /// <param name="assetPath">An asset path, as <see cref="GetObject"/> resolves it.</param>
    /// <returns>The clone, named like its source and registered as an owner object of the bundle; null when the path
    /// gives no object, one that is not a scene object, or the record has been released.</returns>
    /// <exception cref="System.ArgumentNullException"><paramref name="assetPath"/> is null.</exception>
    /// <remarks>Main thread only.</remarks>
    public virtual SceneObject? Instantiate(string assetPath)
    {
        if (_isReleased)
        {
            return null;
        }

        return CloneAndOwn(GetObject(assetPath), true);
    }

    /// <summary>Clones the scene object of asset path <paramref name="assetPath"/>, taken with
    /// <see cref="GetObjectAsync{T}"/>, at <paramref name="position"/> and <paramref name="quaternion"/> under the parent
    /// <paramref name="transform"/>.</summary>
    /// <param name="assetPath">An asset path, as <see cref="GetObjectAsync{T}"/> resolves it.</param>
    /// <param name="position">The clone's world position.</param>
    /// <param name="quaternion">The clone's world rotation.</param>
    /// <param name="transform">The clone's parent, or null for a root object.</param>
    /// <returns>A task of the clone, which is an owner object of the bundle before the task completes; of null when the
    /// path gives no scene object or the bundle is closed. Complete at once when the object is cached. A failure of the
    /// load faults it with the same error.</returns>
    /// <remarks>Main thread only; resumes on the main thread. Await the task once.</remarks>
    public virtual OrvTask<SceneObject?> InstantiateAsync(string assetPath, Vector3 position, Quaternion quaternion, Transform? transform)
    {
        return RunInstantiateAsync(new InstantiateCall(this, true, position, quaternion, transform), assetPath);
    }

    /// <summary>Clones the bundle's main object after setting the main object's own active state to
    /// <paramref name="enable"/>; the clone starts in that state and the main object keeps it.</summary>
    /// <param name="enable">The active state given to the main object, and so to the clone.</param>
    /// <returns>The clone, named like the main object and registered as an owner object of the bundle; null when the
    /// main object is none or not a scene object (nothing is activated then), or the record has been released.</returns>
    /// <remarks>Main thread only.</remarks>
    public virtual SceneObject? Instantiate(bool enable)
    {
        if (_isReleased || Qualify(mainObject) is not { } source)
        {
            return null;
        }

        source.SetActive(enable);
        return Own(source, SceneObject.Instantiate(source));
    }

    /// <summary>Clones the bundle's main object at <paramref name="position"/> and <paramref name="rotation"/>, without a
    /// parent, after setting the main object's own active state to <paramref name="enable"/>.</summary>
    /// <param name="position">The clone's world position.</param>
    /// <param name="rotation">The clone's world rotation.</param>
    /// <param name="enable">The active state given to the main object, and so to the clone.</param>
    /// <returns>The clone, named like the main object and registered as an owner object of the bundle; null as for
    /// <see cref="Instantiate(bool)"/>.</returns>
    /// <remarks>Main thread only.</remarks>
    public virtual SceneObject? Instantiate(Vector3 position, Quaternion rotation, bool enable)
    {
        if (_isReleased || Qualify(mainObject) is not { } source)
        {
            return null;
        }

        source.SetActive(enable);
        return Own(source, SceneObject.Instantiate(source, position, rotation));
    }

    /// <summary>Clones the scene object of asset path <paramref name="assetPath"/>, taken with
    /// <see cref="GetObjectAsync{T}"/>, with the engine's default placement.</summary>
    /// <param name="assetPath">An asset path, as <see cref="GetObjectAsync{T}"/> resolves it.</param>
    /// <returns>A task of the clone or of null, as for the positioned form.</returns>
    /// <remarks>Main thread only; resumes on the main thread. Await the task once.</remarks>
    public OrvTask<SceneObject?> InstantiateAsync(string assetPath)
    {
        return RunInstantiateAsync(new InstantiateCall(this, false, default, default, null), assetPath);
    }

    private static async OrvTask<SceneObject?> RunInstantiateAsync(InstantiateCall call, string assetPath)
    {
        // The callback runs before the awaited task completes, so the clone is there when the await returns.
        await call.record.GetObjectAsync<SceneObject>(assetPath, call.OnAsset);
        return call.clone;
    }

    // The engine's scene-object type is sealed, so "is" is the exact-type test.
    private static SceneObject? Qualify(EngineObject? candidate) =>
        candidate is SceneObject source && EngineObject.Exists(source) ? source : null;

    private SceneObject? CloneAndOwn(EngineObject? candidate, bool enable)
    {
        if (Qualify(candidate) is not { } source)
        {
            return null;
        }

        source.SetActive(enable);
        return Own(source, SceneObject.Instantiate(source));
    }

    private SceneObject Own(SceneObject source, SceneObject clone)
    {
        clone.Name = source.Name;
        Retain(clone);
        return clone;
    }

    // What one asynchronous instantiation keeps until it completes.
    private sealed class InstantiateCall
    {
        public readonly AssetBundleInfo record;
        public readonly bool placed;
        public readonly Vector3 position;
        public readonly Quaternion quaternion;
        public readonly Transform? parent;
        public SceneObject? clone;

        public InstantiateCall(AssetBundleInfo record, bool placed, Vector3 position, Quaternion quaternion, Transform? parent)
        {
            this.record = record;
            this.placed = placed;
            this.position = position;
            this.quaternion = quaternion;
            this.parent = parent;
        }

        public void OnAsset(SceneObject? source)
        {
            if (!EngineObject.Exists(source))
            {
                return;
            }

            source!.SetActive(true);
            SceneObject made = placed
                ? SceneObject.Instantiate(source, position, quaternion, parent)
                : SceneObject.Instantiate(source);
            clone = made;
            record.Own(source, made);
        }
    }
}
