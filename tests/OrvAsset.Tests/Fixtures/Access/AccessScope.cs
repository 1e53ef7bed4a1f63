using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;
using Orv.Tests.Shared;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

/// <summary>
/// Loaded-bundle records over real bundle files, without a scheduler: bundles are written to a temporary directory,
/// opened with the engine's bundle facility and handed to ready records. An engine loop on a manual clock completes the
/// asynchronous loads, whose decoding runs on worker threads.
/// </summary>
public sealed class AccessScope : IDisposable
{
    private static readonly TimeSpan s_budget = TimeSpan.FromSeconds(10);

    private readonly EngineScope _engine = new();
    private readonly SettingsScope _settings;
    private readonly List<AssetBundleInfo> _records = new();

    public AccessScope(OrvAssetSettings? settings = null)
    {
        Settings = settings ?? new OrvAssetSettings();
        _settings = new SettingsScope(Settings);
    }

    public string Directory => _engine.Directory;

    public OrvAssetSettings Settings { get; }

    public MemoryLogSink Log => _engine.Log;

    public EngineLoop Loop => _engine.Loop;

    public ManualClock Clock => _engine.Clock;

    /// <summary>Writes the bundle, opens it and gives it to a new ready record.</summary>
    public AssetBundleInfo Open(BundleWriter writer) => Open(writer, ready: true);

    /// <summary>Writes the bundle, opens it and gives it to a new record, ready or not.</summary>
    public AssetBundleInfo Open(BundleWriter writer, bool ready) => Open(writer.BundleName, writer.ToBytes(), ready);

    /// <summary>Writes the bytes of a bundle file, opens it and gives it to a new record.</summary>
    public AssetBundleInfo Open(string bundleName, byte[] bytes, bool ready = true)
    {
        string path = Path.Combine(Directory, bundleName);
        File.WriteAllBytes(path, bytes);
        Bundle bundle = Bundle.LoadFromFile(path) ?? throw new InvalidOperationException($"bundle {bundleName} did not open");
        var info = new AssetBundleInfo
        {
            bundleName = bundleName.ToLowerInvariant(),
            bundle = bundle,
            isReady = ready,
        };
        _records.Add(info);
        return info;
    }

    /// <summary>Runs frames until the task has completed (real time bounded), then reads its result.</summary>
    public void Await(OrvTask task, string what)
    {
        Loop.RunUntilReal(() => task.IsCompleted, s_budget, what);
        task.GetResult();
    }

    /// <summary>Runs frames until the task has completed (real time bounded), then reads its result.</summary>
    public T Await<T>(OrvTask<T> task, string what)
    {
        Loop.RunUntilReal(() => task.IsCompleted, s_budget, what);
        return task.GetResult();
    }

    /// <summary>Runs frames until the task has completed and returns the exception its await throws.</summary>
    public Exception AwaitFault<T>(OrvTask<T> task, string what)
    {
        Loop.RunUntilReal(() => task.IsCompleted, s_budget, what);
        return Assert.ThrowsAny<Exception>(() => task.GetResult());
    }

    /// <summary>Runs frames until the task has completed and returns the exception its await throws.</summary>
    public Exception AwaitFault(OrvTask task, string what)
    {
        Loop.RunUntilReal(() => task.IsCompleted, s_budget, what);
        return Assert.ThrowsAny<Exception>(() => task.GetResult());
    }

    /// <summary>Reads the result of a task that has completed (gives its source back to the pool).</summary>
    public static T ResultOf<T>(OrvTask<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetResult();
    }

    /// <summary>Reads the result of a task that has completed (gives its source back to the pool).</summary>
    public static void ResultOf(OrvTask task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        task.GetResult();
    }

    /// <summary>The exception that reading the result of a completed, faulted task throws.</summary>
    public static Exception FaultOf(OrvTask task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return Assert.ThrowsAny<Exception>(() => task.GetResult());
    }

    public void Dispose()
    {
        foreach (AssetBundleInfo info in _records)
        {
            info.Dispose(true);
        }

        _engine.Dispose();
        _settings.Dispose();
    }
}
