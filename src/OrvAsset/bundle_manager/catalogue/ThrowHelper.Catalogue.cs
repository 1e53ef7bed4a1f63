/*
 * Turns failures met while a catalogue is read or looked up into exceptions that say where the
 * fault lies. Catalogue faults become a CatalogueException that carries the list, the entry index
 * and the byte position beside its message; missing settings become an ArgumentException. The
 * methods here throw on every call, and DoesNotReturn tells the compiler's flow analysis so, which
 * lets a caller go on without a return or a null check after the call.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using Orv.FlexBuffers;

namespace OrvAsset;

// The catalogue reader's part: its errors are raised outside the reading loops so that those stay small.
internal static partial class ThrowHelper
{
    [DoesNotReturn]
    public static void ThrowTooShort(int length) =>
        throw new CatalogueException($"catalogue of {length} byte(s) is shorter than the 3-byte minimum", null, -1, 0);

    [DoesNotReturn]
    public static void ThrowWrongKind(string? list, int index, string what, string expected, FlexReference found)
    {
        // With list "assetList", index 7 and what "id" this gives "assetList[7].id"; a null list
        // leaves just what, for a value outside the lists.
        string where = list is null ? what : $"{list}[{index}].{what}";
        throw new CatalogueException(
            $"catalogue {where} at byte {found.Position} is {found.Type}, expected {expected}", list, index, found.Position);
    }

    [DoesNotReturn]
    public static void ThrowMissing(string list, int index, string key, int position) =>
        throw new CatalogueException($"catalogue {list}[{index}] has no \"{key}\"", list, index, position);

    [DoesNotReturn]
    public static void ThrowMalformed(string? list, int index, FlexBufferException inner)
    {
        // A null list stands for the root map. The position comes from the inner exception, which
        // is kept as the cause.
        string where = list is null ? "root" : $"{list}[{index}]";
        throw new CatalogueException(
            $"catalogue bytes are malformed in {where}: {inner.Message}", list, index, inner.Position, inner);
    }

    /// <summary>
    /// TextBudget.Replay passes the position of the text whose charge crossed the limit, so the
    /// error points at that text and not at the start of its entry.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowTextBudget(string list, int index, long budget, int position) =>
        throw new CatalogueException(
            $"catalogue {list}[{index}] at byte {position} takes the texts read past {budget} byte(s), more than a catalogue " +
            "of this length can hold; its strings must be shared or overlapping", list, index, position);

    /// <summary>
    /// Here index is the dependency's place, under the fixed list name CatalogueKeys.Depends; the
    /// bundle is named in the message only.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowDependency(string? bundleName, int index, string reason, long position, Exception? inner) =>
        throw new CatalogueException(
            $"dependency {index} of bundle \"{bundleName}\" {reason}", CatalogueKeys.Depends, index, position, inner);

    [DoesNotReturn]
    public static void ThrowNoSettings() =>
        throw new ArgumentException(
            "the catalogue lookup needs a settings record, but AssetsSystem.settings is null", "AssetsSystem.settings");

    [DoesNotReturn]
    public static void ThrowNoConfigPath(string field) =>
        throw new ArgumentException(
            $"the settings record's {field} is null; the catalogue lookup tests every config path it reaches", field);
}
