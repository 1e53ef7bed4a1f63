using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Timing;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

// Per-test environment for bundle tests: the shared engine scope (manual-clock loop, log capture, private temp
// directory) plus unique bundle names, so tests never see each other's bundles or files. Bundles still open at the
// end are closed with their objects; only this scope's, as its names end in its id.
internal sealed class BundleScope : IDisposable
{
    private readonly string _id = Guid.NewGuid().ToString("N").Substring(0, 8);
    private readonly EngineScope _engine;

    public BundleScope()
    {
        _engine = new EngineScope(bundle => bundle.BundleName.EndsWith(_id, StringComparison.Ordinal));
    }

    public EngineLoop Loop => _engine.Loop;

    public ManualClock Clock => _engine.Clock;

    public MemoryLogSink Log => _engine.Log;

    public string Directory => _engine.Directory;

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

    public void Dispose() => _engine.Dispose();
}
