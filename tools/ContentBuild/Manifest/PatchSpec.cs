namespace Orv.ContentBuild.Manifest;

/// <summary>A loose file that the server offers next to the bundles (listed under "patches" in the catalogue).</summary>
public sealed class PatchSpec
{
    public PatchSpec(string name, string source, int line)
    {
        Name = name;
        Source = source;
        Line = line;
    }

    public string Name { get; }

    public string Source { get; }

    public int Line { get; }
}
