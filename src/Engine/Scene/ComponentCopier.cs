/*
 * Copies the public fields of one component into another of the same type, passing each value
 * through Remap on the way. Remap depends on CurrentMap, which must already hold the hierarchy's
 * copies when a component is copied; without a map, references to the originals are kept.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Orv.Engine.Scene;

// The default component copy used by cloning: public instance fields, with references into the cloned
// hierarchy pointed at their copies.
internal static class ComponentCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    // Original object, transform or component of the hierarchy being cloned -> its copy; set only while cloning.
    internal static Dictionary<object, object>? CurrentMap { get; set; }

    public static void CopyPublicFields(Component source, Component clone)
    {
        var type = source.GetType();
        if (clone.GetType() != type)
        {
            throw new ArgumentException($"a {type.Name} can only be copied into another {type.Name}, not a {clone.GetType().Name}", nameof(clone));
        }

        var fields = FieldsOf(type);
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].SetValue(clone, Remap(fields[i].GetValue(source)));
        }
    }

    private static object? Remap(object? value)
    {
        if (value is null)
        {
            return null;
        }

        if (CurrentMap is { } map && map.TryGetValue(value, out var copy))
        {
            return copy;
        }

        // Only the array itself is duplicated: its elements are not looked up in the map, so an
        // element that points into the source hierarchy still points at the original.
        return value is Array array ? array.Clone() : value;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (s_fields.TryGetValue(type, out var cached))
        {
            return cached;
        }

        var list = new List<FieldInfo>();
        // Stopping at Component keeps its own and EngineObject's fields out of the copy, and
        // DeclaredOnly lists each field once as the walk climbs.
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                {
                    list.Add(field);
                }
            }
        }

        cached = list.ToArray();
        s_fields[type] = cached;
        return cached;
    }
}
