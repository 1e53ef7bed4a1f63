using System;
using System.Text;
using Orv.Engine.Objects;

namespace Orv.Engine.Assets;

/// <summary>A text file asset: its bytes, and those bytes read as UTF-8.</summary>
/// <remarks>Main thread.</remarks>
public sealed class TextAsset : EngineObject
{
    /// <summary>Creates a text asset from text; its bytes are the UTF-8 encoding.</summary>
    /// <param name="name">The object name.</param>
    /// <param name="text">The text.</param>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public TextAsset(string name, string text)
        : this(name, text, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
    }

    /// <summary>Creates a text asset from bytes; its text is the bytes read as UTF-8 (invalid sequences become U+FFFD).</summary>
    /// <param name="name">The object name.</param>
    /// <param name="bytes">The bytes; kept, not copied.</param>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public TextAsset(string name, byte[] bytes)
        : this(name, Encoding.UTF8.GetString(bytes ?? throw new ArgumentNullException(nameof(bytes))), bytes)
    {
    }

    internal TextAsset(string name, string text, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.Text = text;
        this.Bytes = bytes;
    }

    /// <summary>The text.</summary>
    public string Text { get; }

    /// <summary>The raw bytes (UTF-8 for text written by the bundle writer).</summary>
    public byte[] Bytes { get; }

    /// <summary>Bytes plus the UTF-16 text.</summary>
    public override long SizeBytes => Bytes.LongLength + 2L * Text.Length;
}
