/*
 * Decodes each input once and reports whether it was accepted, with seeds and mutation left to the
 * base class.
 */
using System.Collections.Generic;
using Orv.FlexBuffers;

namespace Orv.Fuzz.Targets;

/// <summary>The whole-document FlexBuffers decoder, <see cref="FlexDocument.Decode"/>; its documented failure is
/// <see cref="FlexBufferException"/>.</summary>
public sealed class FlexDocumentTarget : SeededTarget
{
    public const string TargetName = "flex";

    public FlexDocumentTarget(IReadOnlyList<byte[]> seeds)
        : base(seeds)
    {
    }

    public override string Name => TargetName;

    public override bool Run(byte[] input)
    {
        try
        {
            // The decoded result is dropped; any exception other than FlexBufferException leaves
            // Run and so counts as a finding.
            FlexDocument.Decode(input);
            return true;
        }
        catch (FlexBufferException)
        {
            return false;
        }
    }
}
