using System;
using System.IO;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Loop;

namespace Orv.Engine.Bundles;

/// <summary>Opening bundles.</summary>
public sealed partial class Bundle
{
    private static readonly string s_doubleSeparator = new(Path.DirectorySeparatorChar, 2);
    private static readonly string s_dotSegment = $"{Path.DirectorySeparatorChar}.{Path.DirectorySeparatorChar}";
    private static readonly string s_dotDotSegment = $"{Path.DirectorySeparatorChar}..{Path.DirectorySeparatorChar}";

    /// <summary>Opens a bundle file synchronously: reads it, verifies header, table and every payload checksum, and unpacks it.</summary>
    /// <param name="path">The file path; relative paths are taken from the current directory.</param>
    /// <returns>The open bundle, or null when the file is missing, unreadable, truncated, of another format or version, fails a checksum, or when its path or its bundle name is already open; each case writes one error line to the engine log naming the file and the reason.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <remarks>Main thread; blocks it for the read.</remarks>
    public static Bundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!TryClaimPath(path, out string fullPath))
        {
            return null;
        }

        OpenResult result = ReadAndParse(fullPath);
        if (result.Parsed is null)
        {
            LogOpenFailure(result.Fault!);
            return null;
        }

        return Register(result.Parsed, fullPath, fullPath);
    }

    /// <summary>Opens a bundle file asynchronously: the read, verification and unpacking run on a worker thread; the bundle is made on the main thread.</summary>
    /// <param name="path">The file path; relative paths are taken from the current directory.</param>
    /// <returns>An operation that completes on the main thread, at a later frame, with <see cref="BundleOpenOperation.Bundle"/> set to the bundle, or null for the failures <see cref="LoadFromFile"/> lists (each with one error line).</returns>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No engine loop is running, so nothing could complete the operation.</exception>
    /// <remarks>Main thread. The path counts as open from this call on, so a second open of it fails at once.</remarks>
    public static BundleOpenOperation LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        RequireLoop();
        var operation = new BundleOpenOperation();
        if (!TryClaimPath(path, out string fullPath))
        {
            EngineLoop.Post(() => operation.Complete(null));
            return operation;
        }

        BundleRegistry.ReservePath(fullPath);

        // Straight onto the pool, without a task or the caller's execution context: nothing awaits the worker, and
        // its one way back is the post to the loop.
        ThreadPool.UnsafeQueueUserWorkItem(static open => open.Run(), new PendingOpen(operation, fullPath), preferLocal: false);
        return operation;
    }

    /// <summary>Opens a bundle from bytes already in memory (a download, say), verifying and unpacking it.</summary>
    /// <param name="bytes">The bundle file's bytes. The bundle keeps a reference to them: do not modify them afterwards.</param>
    /// <param name="sourceName">Names the bytes' origin in log lines and <see cref="Source"/> (an address, say).</param>
    /// <returns>The open bundle, or null when the bytes are no valid bundle or its name is already open; each case writes one error line naming <paramref name="sourceName"/> and the reason.</returns>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <remarks>Main thread.</remarks>
    public static Bundle? LoadFromMemory(byte[] bytes, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(sourceName);
        OpenResult result = Parse(bytes, sourceName);
        if (result.Parsed is null)
        {
            LogOpenFailure(result.Fault!);
            return null;
        }

        return Register(result.Parsed, sourceName, null);
    }

    private static bool TryClaimPath(string path, out string fullPath)
    {
        fullPath = path;
        if (path.Length == 0 || path.IndexOf('\0') >= 0)
        {
            LogOpenFailure($"\"{path}\": not a valid file path");
            return false;
        }

        // Callers mostly pass paths they built absolute; normalising those again would only copy them.
        fullPath = IsNormalFullPath(path) ? path : Path.GetFullPath(path);
        if (BundleRegistry.IsPathBusy(fullPath, out string holder))
        {
            LogOpenFailure($"{fullPath}: {holder}");
            return false;
        }

        return true;
    }

    // A fully qualified path with no "." or ".." segment, no doubled or trailing separator and only the platform's own
    // separator: what GetFullPath would return unchanged. Vectorised searches, as this runs for every open.
    private static bool IsNormalFullPath(string path)
    {
        ReadOnlySpan<char> span = path;
        return Path.IsPathFullyQualified(path)
            && span[^1] != Path.DirectorySeparatorChar
            && (Path.AltDirectorySeparatorChar == Path.DirectorySeparatorChar || !span.Contains(Path.AltDirectorySeparatorChar))
            && !span.Contains(s_doubleSeparator, StringComparison.Ordinal)
            && !span.Contains(s_dotSegment, StringComparison.Ordinal)
            && !span.Contains(s_dotDotSegment, StringComparison.Ordinal)
            && !span.EndsWith(s_dotSegment.AsSpan(0, 2), StringComparison.Ordinal)
            && !span.EndsWith(s_dotDotSegment.AsSpan(0, 3), StringComparison.Ordinal);
    }

    internal static void FinishOpen(BundleOpenOperation operation, string fullPath, OpenResult result)
    {
        BundleRegistry.ReleasePath(fullPath);
        Bundle? bundle = null;
        if (result.Parsed is null)
        {
            LogOpenFailure(result.Fault!);
        }
        else
        {
            bundle = Register(result.Parsed, fullPath, fullPath);
        }

        operation.Complete(bundle);
        result.ProcessFailure?.Throw();
    }

    internal static OpenResult ReadAndParse(string fullPath)
    {
        OpenResult read = BundleFile.Read(fullPath);
        if (read.Buffer is not { } buffer)
        {
            return read;
        }

        OpenResult parsed = Parse(buffer.AsMemory(0, read.Length), fullPath);
        if (parsed.Parsed is { } bundle)
        {
            // The bundle's payloads are slices of the buffer; it goes back to the pool when the bundle closes.
            bundle.AdoptBuffer(buffer);
        }
        else
        {
            BundleBufferPool.Return(buffer);
        }

        return parsed;
    }

    private static OpenResult Parse(ReadOnlyMemory<byte> bytes, string source)
    {
        try
        {
            return OpenResult.Opened(BundleReader.Parse(bytes, source));
        }
        catch (BundleFormatException e)
        {
            return OpenResult.Failed(e.Message);
        }
        catch (Exception e) when (!Faults.IsProcessFailure(e))
        {
            return OpenResult.Failed($"{source}: the bundle does not read: {Faults.Describe(e)}");
        }
    }
}
