using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Timing;

namespace Orv.Engine.Tests.Bundles;

// Per-test environment for bundle tests: a manual-clock loop, a log capture, a private temp
// directory, and unique bundle names, so tests never see each other's bundles or files. Bundles
// still open at the end are closed with their objects.
internal sealed class BundleScope : IDisposable
{
    private readonly string _id = Guid.NewGuid().ToString("N").Substring(0, 8);

    public BundleScope()
    {
        Loop = EngineLoop.CreateManual(out ManualClock clock);
        Clock = clock;
        Directory = Path.Combine(Path.GetTempPath(), "orv-bundle-tests", _id);
        System.IO.Directory.CreateDirectory(Directory);
        EngineLog.AddSink(Log);
    }

    public EngineLoop Loop { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; } = new();

    public string Directory { get; }

    // A bundle name no other test uses.
    public string Name(string stem) => $"{stem}-{_id}";

    public string PathOf(string fileName) => Path.Combine(Directory, fileName);

    public string Write(BundleWriter writer, string fileName, bool compress = true)
    {
        string path = PathOf(fileName);
        writer.WriteTo(path, compress);
        return path;
    }

    public string WriteBytes(byte[] bytes, string fileName)
    {
        string path = PathOf(fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // Lines of the given level that mention the text (a file path, a bundle name): lines from tests
    // running in parallel never mention this test's unique paths and names.
    public IReadOnlyList<LogLine> Lines(LogLevel level, string mentioning)
    {
        return Log.Lines.Where(l => l.Level == level && l.Message.Contains(mentioning, StringComparison.Ordinal)).ToList();
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        foreach (Bundle bundle in Bundle.OpenBundles.ToArray())
        {
            if (bundle.BundleName.EndsWith(_id, StringComparison.Ordinal))
            {
                bundle.Unload(true);
            }
        }

        Loop.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
