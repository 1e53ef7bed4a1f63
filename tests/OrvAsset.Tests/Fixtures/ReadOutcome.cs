namespace OrvAsset.Tests.Fixtures;

/// <summary>What a test loader's read does when it ends.</summary>
public enum ReadOutcome
{
    /// <summary>Opens the real bundle file with the engine's synchronous open and reports completion (or failure when the
    /// open gives no bundle).</summary>
    Open,

    /// <summary>Logs "bundle load failed:" and the name, then reports failure.</summary>
    Fail,

    /// <summary>Starts reading and never ends.</summary>
    Never,

    /// <summary>Waits without reading (a server wait) and is then given up: the loader is abandoned.</summary>
    AbandonWait,
}
