using System;
using System.IO;
using System.Text;

namespace Orv.Fuzz.Running;

/// <summary>Saves each finding class's smallest input as <c>&lt;dir&gt;/&lt;target&gt;/&lt;kind&gt;-&lt;hash&gt;.bin</c>, with a
/// <c>.txt</c> beside it holding the signature, the detail and a one-line repro command.</summary>
public sealed class FindingWriter
{
    private readonly string _directory;

    public FindingWriter(string directory)
    {
        _directory = Path.GetFullPath(directory);
    }

    /// <summary>The file a finding of this class is saved to.</summary>
    public string PathOf(Finding finding)
    {
        uint hash = Crc(finding.Target + "\n" + finding.Signature);
        return Path.Combine(_directory, finding.Target, $"{finding.Kind.ToString().ToLowerInvariant()}-{hash:x8}.bin");
    }

    public string Save(Finding finding, ulong seed)
    {
        string path = PathOf(finding);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, finding.Input);
        var text = new StringBuilder()
            .AppendLine($"repro: {ReproCommand(path)}")
            .AppendLine($"target: {finding.Target}")
            .AppendLine($"kind: {finding.Kind}")
            .AppendLine($"signature: {finding.Signature}")
            .AppendLine($"input: {finding.Index} of seed {seed}, {finding.Input.Length} bytes, mutations {string.Join(' ', finding.Mutations)}")
            .AppendLine($"elapsed: {finding.Elapsed.TotalMilliseconds:0.0} ms, allocated: {finding.Allocated:N0} bytes")
            .AppendLine("detail:")
            .AppendLine(finding.Detail);
        File.WriteAllText(Path.ChangeExtension(path, ".txt"), text.ToString());
        return path;
    }

    /// <summary>The command that runs a saved input again, from the repository root.</summary>
    public static string ReproCommand(string path)
    {
        string relative = Path.GetRelativePath(Seeds.RepoPaths.Root, path);
        string shown = relative.StartsWith("..", StringComparison.Ordinal) ? path : relative;
        return $"dotnet run --project tools/Fuzz -- repro {shown}";
    }

    private static uint Crc(string text) => Orv.Engine.Bundles.Crc32.Compute(Encoding.UTF8.GetBytes(text));
}
