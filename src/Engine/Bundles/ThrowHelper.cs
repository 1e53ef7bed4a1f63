/*
 * Keeps throw statements in methods marked DoesNotReturn, so nullable analysis treats code after a
 * call as unreachable.
 */
using System;
using System.Diagnostics.CodeAnalysis;

namespace Orv.Engine.Bundles;

// Throwing lives out of line so the byte readers stay small enough to inline.
internal static class ThrowHelper
{
    [DoesNotReturn]
    public static void ThrowFormat(string message, long position)
    {
        throw new BundleFormatException(message, position);
    }

    /// <summary>
    /// The T result lets a call stand where a value is needed, such as a return expression; no
    /// value is ever produced.
    /// </summary>
    [DoesNotReturn]
    public static T ThrowFormat<T>(string message, long position)
    {
        throw new BundleFormatException(message, position);
    }

    [DoesNotReturn]
    public static void ThrowArgument(string message, string paramName)
    {
        throw new ArgumentException(message, paramName);
    }

    [DoesNotReturn]
    public static void ThrowInvalidOperation(string message)
    {
        throw new InvalidOperationException(message);
    }
}
