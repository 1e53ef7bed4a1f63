using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orv.Engine.Bundles;

// The buffers that bundle files are read into, kept for reuse when their bundles close. An open bundle holds its
// file's bytes for as long as it is open, so in the ordinary heap a burst of loads has every young collection copy
// all the bundles read since the last one, suspending every thread, the main thread included; fresh pinned buffers
// avoid the copies but cost fresh pages from the system. A buffer that comes back from a closed bundle costs neither.
internal static class BundleBufferPool
{
    // Free buffers kept at most; more are left to the collector. Idle memory is bounded and, with the trim below,
    // given back once loading stops or memory runs short.
    public const long MaxPooledBytes = 128L * 1024 * 1024;

    // A pool idle for this long is let go at the next full collection: loading comes in bursts (a scene, a zone),
    // and memory the game no longer loads into is better given back.
    private const long IdleMilliseconds = 30_000;

    private const int MinClassBytes = 4096;

    private static readonly object s_gate = new();
    private static readonly Dictionary<int, Stack<byte[]>> s_free = new();
    private static long s_pooledBytes;
    private static long s_lastRentTicks;
    private static int s_lastFullCollection;

    static BundleBufferPool()
    {
        TrimOnFullCollection.Start();
    }

    public static long PooledBytes
    {
        get
        {
            lock (s_gate)
            {
                return s_pooledBytes;
            }
        }
    }

    // A buffer of at least `length` bytes, of the size class of `length`: rounded up to a sixteenth of its power of
    // two, so a reused buffer wastes at most about 6 %.
    public static byte[] Rent(int length)
    {
        if (length == 0)
        {
            return [];
        }

        int size = ClassOf(length);
        lock (s_gate)
        {
            s_lastRentTicks = Environment.TickCount64;
            if (s_free.TryGetValue(size, out Stack<byte[]>? stack) && stack.TryPop(out byte[]? reused))
            {
                s_pooledBytes -= reused.Length;
                return reused;
            }
        }

        // Pinned buffers live outside the compacted heap: the collector never copies them.
        return GC.AllocateUninitializedArray<byte>(size, pinned: true);
    }

    // Takes back a buffer Rent gave; the caller guarantees nothing reads it any more.
    public static void Return(byte[] buffer)
    {
        if (buffer.Length == 0 || buffer.Length != ClassOf(buffer.Length))
        {
            return;
        }

        lock (s_gate)
        {
            if (s_pooledBytes + buffer.Length > MaxPooledBytes)
            {
                return;
            }

            if (!s_free.TryGetValue(buffer.Length, out Stack<byte[]>? stack))
            {
                stack = new Stack<byte[]>();
                s_free.Add(buffer.Length, stack);
            }

            stack.Push(buffer);
            s_pooledBytes += buffer.Length;
        }
    }

    private static int ClassOf(int length)
    {
        if (length <= MinClassBytes)
        {
            return MinClassBytes;
        }

        int step = Math.Max(MinClassBytes, (1 << BitOperations.Log2((uint)length)) >> 4);
        return (int)Math.Min(Array.MaxLength, ((long)length + step - 1) / step * step);
    }

    // After each full collection: everything goes when memory runs short, and so does a pool nobody rented from for
    // a while.
    private static void Trim()
    {
        // The sentinel is finalised by the young collections too until it reaches the old generation.
        int fullCollections = GC.CollectionCount(2);
        if (fullCollections == s_lastFullCollection)
        {
            return;
        }

        s_lastFullCollection = fullCollections;
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        bool memoryShort = info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes * 9 / 10;
        lock (s_gate)
        {
            if (memoryShort || Environment.TickCount64 - s_lastRentTicks >= IdleMilliseconds)
            {
                s_free.Clear();
                s_pooledBytes = 0;
            }
        }
    }

    // An object that is finalised once per full collection (it re-registers itself), to run the trim.
    private sealed class TrimOnFullCollection
    {
        public static void Start() => _ = new TrimOnFullCollection();

        ~TrimOnFullCollection()
        {
            if (Environment.HasShutdownStarted)
            {
                return;
            }

            Trim();
            GC.ReRegisterForFinalize(this);
        }
    }
}
