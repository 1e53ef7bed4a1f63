namespace Orv.Framework.Tasks;

/// <summary>The empty result of tasks without a value, so both kinds share one core and one box type.</summary>
internal readonly struct VoidResult
{
}
