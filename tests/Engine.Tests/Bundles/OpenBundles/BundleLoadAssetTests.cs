/*
 * Pins down what a synchronous LoadAsset returns from an open bundle. An object is made on first
 * request and handed out again until it is destroyed, a typed request yields it only if the type
 * fits, and an unknown name gives null. Most tests open the sample bundle through the Open helper,
 * with a scope of their own.
 */
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Bundles;

public sealed class BundleLoadAssetTests
{
    [Fact]
    public void LoadAsset_Twice_ReturnsTheSameObject()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope);
        Assert.Same(bundle.LoadAsset(SampleBundle.Hero), bundle.LoadAsset(SampleBundle.Hero));
        // The untyped and the generic call must reach the same cached object.
        Assert.Same(bundle.LoadAsset(SampleBundle.Grass), bundle.LoadAsset<Sprite>(SampleBundle.Grass));
    }

    [Fact]
    public void LoadAsset_AfterDestroy_MakesANewObject()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope);
        EngineObject first = bundle.LoadAsset(SampleBundle.Text)!;
        // Destroying the object must also end its use as the cached result; otherwise the next
        // load would hand out a dead object.
        EngineObject.Destroy(first);
        EngineObject? second = bundle.LoadAsset(SampleBundle.Text);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(EngineObject.Exists(second));
    }

    /// <summary>
    /// A base type is accepted as well as the exact one: the hero is found as SceneObject,
    /// EngineObject and object, but not as Texture2D.
    /// </summary>
    [Theory]
    [InlineData(SampleBundle.Texture, typeof(Texture2D), true)]
    [InlineData(SampleBundle.Texture, typeof(Sprite), false)]
    [InlineData(SampleBundle.Grass, typeof(Sprite), true)]
    [InlineData(SampleBundle.Text, typeof(TextAsset), true)]
    [InlineData(SampleBundle.Text, typeof(Mesh), false)]
    [InlineData(SampleBundle.Quad, typeof(Mesh), true)]
    [InlineData(SampleBundle.Ground, typeof(Material), true)]
    [InlineData(SampleBundle.Hero, typeof(SceneObject), true)]
    [InlineData(SampleBundle.Hero, typeof(Texture2D), false)]
    [InlineData(SampleBundle.Hero, typeof(EngineObject), true)]
    [InlineData(SampleBundle.Hero, typeof(object), true)]
    public void LoadAsset_Typed_GivesTheObjectOnlyWhenItIsOfTheType(string name, System.Type type, bool found)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope);
        EngineObject? result = bundle.LoadAsset(name, type);
        Assert.Equal(found, result is not null);
        if (found)
        {
            Assert.IsAssignableFrom(type, result);
        }
    }

    /// <summary>
    /// A bare word and an all-lower-case path are misses just like an absent file. A miss is a
    /// normal answer, so neither an error nor a warning may mention the bundle.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/zone1/absent.png")]
    [InlineData("tiles")]
    [InlineData("assets/res/zone1/tiles.png")]
    public void LoadAsset_NameNotHeld_GivesNullWithoutLog(string name)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope);
        Assert.Null(bundle.LoadAsset(name));
        Assert.Empty(scope.Lines(LogLevel.Error, bundle.BundleName));
        Assert.Empty(scope.Lines(LogLevel.Warning, bundle.BundleName));
    }

    [Fact]
    public void LoadAsset_EmptyBundle_ListsNoNamesAndLoadsNothing()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromMemory(new BundleWriter(scope.Name("empty")).ToBytes(), scope.Name("empty"))!;
        Assert.Empty(bundle.GetAllAssetNames());
        // A bundle without entries still opens, and loading everything from it gives an empty
        // result, not null.
        Assert.Empty(bundle.LoadAllAssets());
    }

    private static Bundle Open(BundleScope scope)
    {
        // The null-forgiving mark checks nothing at run time, so a failed open shows up as a null
        // reference in the calling test.
        return Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("load")), "load.bundle"))!;
    }
}
