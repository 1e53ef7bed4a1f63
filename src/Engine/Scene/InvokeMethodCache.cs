using System;
using System.Collections.Generic;
using System.Reflection;

namespace Orv.Engine.Scene;

// Finds the method a repeating invoke calls by name, once per type and name.
internal static class InvokeMethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    public static Action Bind(Component target, string methodName)
    {
        var type = target.GetType();
        if (!s_methods.TryGetValue((type, methodName), out var method))
        {
            method = Find(type, methodName);
            s_methods[(type, methodName)] = method;
        }

        if (method is null)
        {
            throw new ArgumentException($"the component {type.Name} has no method \"{methodName}\" without parameters to invoke", nameof(methodName));
        }

        if (method.ReturnType == typeof(void))
        {
            return method.CreateDelegate<Action>(target);
        }

        return () => method.Invoke(target, null);
    }

    private static MethodInfo? Find(Type type, string methodName)
    {
        // Private methods of a base class are invisible through the derived type, so walk the chain ourselves.
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            var method = current.GetMethod(methodName, Flags, Type.EmptyTypes);
            if (method is not null && !method.IsGenericMethodDefinition)
            {
                return method;
            }
        }

        return null;
    }
}
