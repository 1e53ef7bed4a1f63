namespace Orv.Framework.Tests.Tasks;

/// <summary>The ways a pending framework task comes about; tests run their rules over each.</summary>
public enum TaskKind
{
    Source,
    SourceOfT,
    AsyncMethod,
    AsyncMethodOfT,
}
