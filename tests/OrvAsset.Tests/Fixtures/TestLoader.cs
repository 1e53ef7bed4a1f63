using Orv.Engine.Bundles;
using Orv.Engine.Logging;

namespace OrvAsset.Tests.Fixtures;

/// <summary>A device loader whose read follows the <see cref="ReadPlan"/> its scheduler holds for its bundle: it opens
/// the real bundle file, fails, never ends, or is abandoned, on a chosen frame.</summary>
public sealed class TestLoader : MobileAssetBundleLoader
{
    private readonly TestScheduler _scheduler;
    private ReadPlan _plan;
    private int _framesLeft;

    public TestLoader(TestScheduler scheduler)
    {
        _scheduler = scheduler;
    }

    /// <summary>Whether a read has been handed out and has not ended yet.</summary>
    public bool IsReadPending { get; private set; }

    /// <summary>How many reads this loader has been handed.</summary>
    public int ReadCount { get; private set; }

    internal LoadState State => state;

    internal int DependencyCountPending => _currentLoadingDepCount;

    internal AssetBundleLoader[]? DependencyLoaders => depLoaders;

    public override void LoadBundle()
    {
        ReadCount++;
        _scheduler.ReadOrder.Add(bundleName!);
        _plan = _scheduler.PlanFor(bundleName!);
        _framesLeft = _plan.Frames;
        if (_plan.Outcome != ReadOutcome.AbandonWait)
        {
            // A server wait reads nothing yet; every other read has begun.
            isLoading = true;
        }

        IsReadPending = true;
        _scheduler.Pending.Add(this);
        if (_framesLeft == 0)
        {
            End();
        }
    }

    /// <summary>Ends the pending read now with <paramref name="outcome"/>, whatever its plan.</summary>
    public void EndNow(ReadOutcome outcome)
    {
        _plan = new ReadPlan(outcome, 0);
        End();
    }

    /// <summary>One harness frame: the read ends when its frames are up.</summary>
    internal void Tick()
    {
        if (IsReadPending && --_framesLeft <= 0)
        {
            End();
        }
    }

    private void End()
    {
        switch (_plan.Outcome)
        {
            case ReadOutcome.Never:
                return;
            case ReadOutcome.AbandonWait:
                IsReadPending = false;
                _scheduler.Pending.Remove(this);
                assetSystem.AbandonLoader(this);
                return;
        }

        IsReadPending = false;
        _scheduler.Pending.Remove(this);
        if (_plan.Outcome == ReadOutcome.Open)
        {
            _bundle = Bundle.LoadFromFile(_scheduler.PathOf(bundleName!));
            if (_bundle is not null)
            {
                Complete();
                return;
            }
        }

        EngineLog.Error("bundle load failed:" + bundleName);
        Error();
    }
}
