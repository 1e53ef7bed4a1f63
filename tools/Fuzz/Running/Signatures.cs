using System;
using System.Diagnostics;
using System.Reflection;

namespace Orv.Fuzz.Running;

/// <summary>Names a fault's class: the exception type and the project method it came out of, without the input-specific
/// message, so one fault met by many inputs counts once.</summary>
public static class Signatures
{
    public static string ForException(Exception e) => $"{e.GetType().Name} at {FirstProjectFrame(new StackTrace(e, false))}";

    /// <summary>The innermost frame in the project's own code (not the fuzzer's), else the innermost frame.</summary>
    public static string FirstProjectFrame(StackTrace trace)
    {
        string? first = null;
        foreach (StackFrame frame in trace.GetFrames())
        {
            MethodBase? method = frame.GetMethod();
            if (method?.DeclaringType is not { } type)
            {
                continue;
            }

            string name = $"{type.FullName}.{method.Name}";
            first ??= name;
            string ns = type.Namespace ?? string.Empty;
            if ((ns.StartsWith("Orv", StringComparison.Ordinal) || ns.StartsWith("OrvAsset", StringComparison.Ordinal))
                && !ns.StartsWith("Orv.Fuzz", StringComparison.Ordinal))
            {
                return name;
            }
        }

        return first ?? "(no frame)";
    }
}
