using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Win32.SafeHandles;

namespace Orv.Engine.Bundles;

// Reads a bundle file whole, after checking its length: a file longer than any bundle may be is refused before a
// byte of it is read, so a stray file on the device cannot make the reader allocate its length.
internal static class BundleFile
{
    public static OpenResult Read(string fullPath)
    {
        try
        {
            using SafeFileHandle handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!TryAllocate(handle, fullPath, out byte[] bytes, out OpenResult refused))
            {
                return refused;
            }

            int read = 0;
            while (read < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0)
                {
                    return Shrank(fullPath, read, bytes.Length);
                }

                read += n;
            }

            return OpenResult.Read(bytes);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return Describe(fullPath, e);
        }
    }

    public static async Task<OpenResult> ReadAsync(string fullPath)
    {
        try
        {
            using SafeFileHandle handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.Asynchronous);
            if (!TryAllocate(handle, fullPath, out byte[] bytes, out OpenResult refused))
            {
                return refused;
            }

            int read = 0;
            while (read < bytes.Length)
            {
                int n = await RandomAccess.ReadAsync(handle, bytes.AsMemory(read), read).ConfigureAwait(false);
                if (n == 0)
                {
                    return Shrank(fullPath, read, bytes.Length);
                }

                read += n;
            }

            return OpenResult.Read(bytes);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return Describe(fullPath, e);
        }
    }

    private static bool TryAllocate(SafeFileHandle handle, string fullPath, out byte[] bytes, out OpenResult refused)
    {
        long length = RandomAccess.GetLength(handle);
        if (length > BundleFormat.MaxFileBytes)
        {
            bytes = [];
            refused = OpenResult.Failed($"{fullPath}: {length} bytes, more than a bundle may hold ({BundleFormat.MaxFileBytes})");
            return false;
        }

        bytes = length == 0 ? [] : GC.AllocateUninitializedArray<byte>((int)length);
        refused = default;
        return true;
    }

    private static OpenResult Shrank(string fullPath, int read, int expected)
    {
        return OpenResult.Failed($"{fullPath}: truncated: the file ended after {read} of its {expected} bytes while it was read");
    }

    private static bool IsReadFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static OpenResult Describe(string fullPath, Exception e) => e switch
    {
        FileNotFoundException => OpenResult.Failed($"{fullPath}: no such file"),
        DirectoryNotFoundException => OpenResult.Failed($"{fullPath}: no such file (its directory does not exist)"),
        _ => OpenResult.Failed($"{fullPath}: cannot be read: {(e.Message.Length == 0 ? e.GetType().Name : e.Message)}"),
    };
}
