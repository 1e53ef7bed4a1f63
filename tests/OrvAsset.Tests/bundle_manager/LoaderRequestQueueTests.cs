using System;
using System.Collections.Generic;
using System.Linq;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

/// <summary>The request queue against a plain model of it (a list sorted by priority and creation number, and the
/// loaders that joined since, first come first served), over thousands of loaders so that blocks fill and split.</summary>
public sealed class LoaderRequestQueueTests
{
    [Theory]
    [InlineData(11, 3_000)]
    [InlineData(12, 3_000)]
    [InlineData(13, 600)]
    public void RandomAppendsOrdersAndHandOuts_FollowTheModel(int seed, int loaders)
    {
        var random = new Random(seed);
        AssetBundleLoader[] pool = Enumerable.Range(0, loaders).Select(_ => (AssetBundleLoader)new ProbeLoader { prority = random.Next(40) }).ToArray();
        var outside = new List<AssetBundleLoader>(pool);
        var ordered = new List<AssetBundleLoader>();
        var joined = new List<AssetBundleLoader>();
        var queue = new LoaderRequestQueue();

        for (int step = 0; step < 400; step++)
        {
            string where = $"at step {step} (seed {seed})";

            // Loaders join; a few of them take another priority first, while outside the queue.
            int joining = Math.Min(outside.Count, random.Next(step < 20 ? 400 : 40));
            for (int i = 0; i < joining; i++)
            {
                int pick = random.Next(outside.Count);
                AssetBundleLoader loader = outside[pick];
                outside.RemoveAt(pick);
                if (random.Next(4) == 0)
                {
                    loader.prority = random.Next(40);
                }

                queue.Append(loader);
                joined.Add(loader);
            }

            // Now and then a queued loader's priority changes in place, which only a full sort can follow.
            if (ordered.Count > 0 && random.Next(10) == 0)
            {
                ordered[random.Next(ordered.Count)].prority = random.Next(40);
            }

            queue.Order();
            ordered.AddRange(joined);
            joined.Clear();
            ordered.Sort(ByPriorityThenCreation);

            // The hand-out, with loaders joining during it: they wait behind the ordered ones.
            int handOut = random.Next(60);
            for (int i = 0; i < handOut; i++)
            {
                AssetBundleLoader? expected = ordered.Count > 0 ? ordered[0] : joined.Count > 0 ? joined[0] : null;
                bool took = queue.TryTakeNext(out AssetBundleLoader taken);
                Assert.True(took == expected is not null, $"the queue {(took ? "gave a loader" : "was empty")} {where}");
                if (expected is null)
                {
                    break;
                }

                Assert.True(ReferenceEquals(expected, taken), $"hand-out {i} gave priority {taken.prority} id {taken.id}, the model priority {expected.prority} id {expected.id} {where}");
                if (ordered.Count > 0)
                {
                    ordered.RemoveAt(0);
                }
                else
                {
                    joined.RemoveAt(0);
                }

                outside.Add(taken);
                if (random.Next(8) == 0 && outside.Count > 0)
                {
                    AssetBundleLoader late = outside[random.Next(outside.Count)];
                    outside.Remove(late);
                    queue.Append(late);
                    joined.Add(late);
                }
            }

            var copy = new List<AssetBundleLoader>();
            queue.CopyTo(copy);
            Assert.True(copy.SequenceEqual(ordered.Concat(joined)), $"the queue's contents differ from the model {where}");
            Assert.Equal(ordered.Count + joined.Count, queue.Count);
        }

        var rest = new List<AssetBundleLoader>();
        queue.MoveAllTo(rest);
        Assert.Equal(0, queue.Count);
        Assert.All(pool, l => Assert.Equal(0, l.queuedCount));
    }

    // Written out here rather than taken from the ordering under test.
    private static int ByPriorityThenCreation(AssetBundleLoader a, AssetBundleLoader b) =>
        a.prority != b.prority ? a.prority.CompareTo(b.prority) : a.id.CompareTo(b.id);
}
