using System;
using System.IO;

namespace Orv.Tests.Shared;

// A fresh folder under the system temp folder, deleted with the test. Compiled into each test project that
// needs it (linked source), so it stays internal there.
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orv-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A reader or a child process may still hold a file for a moment; the OS cleans temp folders.
        }
    }
}
