using System.Collections.Generic;

namespace Orv.ContentBuild.Manifest;

/// <summary>One meaningful line of a content text file: its tokens, indentation and where it came from.</summary>
public sealed class SourceLine
{
    public SourceLine(string file, int number, int indent, IReadOnlyList<string> tokens)
    {
        File = file;
        Number = number;
        Indent = indent;
        Tokens = tokens;
    }

    public string File { get; }

    public int Number { get; }

    public int Indent { get; }

    public IReadOnlyList<string> Tokens { get; }

    public string Keyword => Tokens[0];

    public int Count => Tokens.Count;

    public string this[int index] => Tokens[index];

    public ContentBuildException Error(string message) => new(message, File, Number);
}
