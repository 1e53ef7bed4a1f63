/*
 * Fills a settings record from JSON text by reflection. Populate parses the text, lists the
 * writable members of the record's runtime type, then pairs each JSON property with a member by
 * name and converts the value to that member's type. Malformed text, a root that is not an object
 * and values that do not convert surface as JsonException, which BuiltinResources.Load logs before
 * returning null.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;

namespace Orv.Engine.Resources;

// Sets the members of one JSON object into an existing record, so fields the text leaves out keep the defaults
// the record's constructor gave them.
internal static class SettingsRecordReader
{
    /// <summary>
    /// IncludeFields matters for nested values: the serializer ignores public fields by default, so
    /// without it a nested type built from fields would not be filled.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static void Populate(SettingsRecord record, string json)
    {
        using var document = JsonDocument.Parse(json, s_documentOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"expected a JSON object, found {document.RootElement.ValueKind}");
        }

        var members = MembersOf(record.GetType());
        // Members are set one at a time, so a failure partway leaves the earlier ones changed;
        // Load drops such a record instead of caching it. If the text repeats a property, the last
        // value wins.
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!TryFind(members, property.Name, out var member))
            {
                continue;
            }

            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(record, Convert(property.Value, field.FieldType, property.Name));
                    break;
                case PropertyInfo accessor:
                    accessor.SetValue(record, Convert(property.Value, accessor.PropertyType, property.Name));
                    break;
            }
        }
    }

    /// <summary>
    /// Load catches only JsonException from Populate, so a type the serializer cannot handle is
    /// rethrown as one; a JsonException from Deserialize passes through unchanged.
    /// </summary>
    private static object? Convert(JsonElement value, Type type, string memberName)
    {
        try
        {
            return value.Deserialize(type, s_options);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"member \"{memberName}\" does not fit {type.Name}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonException($"member \"{memberName}\" does not fit {type.Name}: {e.Message}", e);
        }
    }

    // Exact name first; a name differing only in case is accepted when it is unambiguous.
    private static bool TryFind(List<MemberInfo> members, string name, out MemberInfo member)
    {
        MemberInfo? loose = null;
        int looseCount = 0;
        for (int i = 0; i < members.Count; i++)
        {
            if (string.Equals(members[i].Name, name, StringComparison.Ordinal))
            {
                member = members[i];
                return true;
            }

            if (string.Equals(members[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                loose = members[i];
                looseCount++;
            }
        }

        // With fields speed and Speed, the name SPEED counts 2 and is refused, while speed has
        // already returned through the exact match. When nothing matched, member is null, so test
        // the result first.
        member = loose!;
        return looseCount == 1;
    }

    private static List<MemberInfo> MembersOf(Type type)
    {
        var members = new List<MemberInfo>();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Leaving out what EngineObject declares keeps JSON from overwriting the state every
            // engine object carries.
            if (!field.IsInitOnly && field.DeclaringType != typeof(Objects.EngineObject))
            {
                members.Add(field);
            }
        }

        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.CanWrite && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0
                && property.DeclaringType != typeof(Objects.EngineObject))
            {
                members.Add(property);
            }
        }

        return members;
    }
}
