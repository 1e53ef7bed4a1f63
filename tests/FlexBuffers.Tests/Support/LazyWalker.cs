using System;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>Touches every accessor of every reachable value through the lazy reader, under a step budget, and lets
/// only <see cref="FlexBufferException"/> pass: anything else fails the calling test.</summary>
public static class LazyWalker
{
    public static int WalkCatchingFlexErrors(ReadOnlyMemory<byte> bytes, int budget)
    {
        int steps = 0;
        try
        {
            Walk(FlexBuffer.GetRoot(bytes), 0, ref steps, budget);
        }
        catch (FlexBufferException e)
        {
            Assert.True(e.Position >= -1);
        }

        return steps;
    }

    private static void Walk(FlexReference r, int depth, ref int steps, int budget)
    {
        if (++steps > budget || depth > 64)
        {
            return;
        }

        Try(() => r.TryGetInt64(out _));
        Try(() => r.TryGetUInt64(out _));
        Try(() => r.TryGetDouble(out _));
        Try(() => r.TryGetString(out _));
        Try(() => r.IsBlob && r.AsBlob().Length >= 0);
        Try(() => r.IsBool && r.AsBool());
        if (r.TryGetVector(out FlexVector v))
        {
            for (int i = 0; i < v.Length && steps < budget; i++)
            {
                FlexReference e;
                try
                {
                    e = v[i];
                }
                catch (FlexBufferException)
                {
                    continue;
                }

                Walk(e, depth + 1, ref steps, budget);
            }
        }

        if (r.TryGetMap(out FlexMap m))
        {
            for (int i = 0; i < m.Count && steps < budget; i++)
            {
                try
                {
                    ReadOnlyMemory<byte> key = m.KeyAt(i);
                    m.TryGetValue(key.Span, out _);
                    Walk(m.ValueAt(i), depth + 1, ref steps, budget);
                }
                catch (FlexBufferException)
                {
                    // A malformed entry is refused; the walk goes on with the next one.
                    continue;
                }
            }
        }
    }

    private static bool Try(Func<bool> read)
    {
        try
        {
            return read();
        }
        catch (FlexBufferException)
        {
            // The only failure a malformed value may cause.
            return false;
        }
    }
}
