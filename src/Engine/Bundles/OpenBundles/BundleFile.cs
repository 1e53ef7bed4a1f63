using System;
using System.IO;
using Microsoft.Win32.SafeHandles;

namespace Orv.Engine.Bundles;

// Reads a bundle file whole into a pooled buffer, after checking its length: a file longer than any bundle may be is
// refused before a byte of it is read, so a stray file on the device cannot make the reader allocate its length.
// Blocking: the asynchronous open calls it on a worker, where a read from the device costs less than another hop
// between threads would.
internal static class BundleFile
{
    public static OpenResult Read(string fullPath)
    {
        byte[]? buffer = null;
        try
        {
            using SafeFileHandle handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length > BundleFormat.MaxFileBytes)
            {
                return OpenResult.Failed($"{fullPath}: {length} bytes, more than a bundle may hold ({BundleFormat.MaxFileBytes})");
            }

            buffer = BundleBufferPool.Rent((int)length);
            int read = 0;
            while (read < length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)length - read), read);
                if (n == 0)
                {
                    BundleBufferPool.Return(buffer);
                    return OpenResult.Failed($"{fullPath}: truncated: the file ended after {read} of its {length} bytes while it was read");
                }

                read += n;
            }

            return OpenResult.Read(buffer, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (buffer is not null)
            {
                BundleBufferPool.Return(buffer);
            }

            return e switch
            {
                FileNotFoundException => OpenResult.Failed($"{fullPath}: no such file"),
                DirectoryNotFoundException => OpenResult.Failed($"{fullPath}: no such file (its directory does not exist)"),
                _ => OpenResult.Failed($"{fullPath}: cannot be read: {(e.Message.Length == 0 ? e.GetType().Name : e.Message)}"),
            };
        }
    }
}
