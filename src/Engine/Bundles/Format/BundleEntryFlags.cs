using System;

namespace Orv.Engine.Bundles;

// Stored as one byte in the table; a reader refuses bits it does not know rather than misread a payload.
[Flags]
internal enum BundleEntryFlags : byte
{
    None = 0,
    Lz4 = 1,
    Known = Lz4,
}
