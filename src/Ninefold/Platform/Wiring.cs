using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ninefold.Platform;

/// <summary>
/// The check of what a scene sets on its parts after creating them: a field declared not-null but
/// left unset (the <c>= null!</c> of a part the scene hands its collaborators) fails the build,
/// naming the field, instead of some later frame with a bare null reference.
/// </summary>
public static class Wiring
{
    private const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    // Asked once per type: a scene checks the same kinds of part again and again.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> NotNullFields = new();

    /// <summary>Throws naming every not-null field of <paramref name="part"/> that is null.</summary>
    public static void RequireWired<[DynamicallyAccessedMembers(Fields)] T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        var missing = Missing(typeof(T), part);
        if (missing.Count > 0)
            throw new InvalidOperationException(
                $"{typeof(T).Name} has no {string.Join(", ", missing)}: the scene must set {(missing.Count == 1 ? "it" : "them")} when it builds it.");
    }

    /// <summary>The not-null fields of <paramref name="part"/> (its own, declared on <paramref name="type"/>) that are null.</summary>
    public static List<string> Missing([DynamicallyAccessedMembers(Fields)] Type type, object part)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!NotNullFields.TryGetValue(type, out var fields))
            NotNullFields[type] = fields = FindNotNull(type);
        var missing = new List<string>();
        foreach (var field in fields)
        {
            if (field.GetValue(part) == null)
                missing.Add(Name(field));
        }
        return missing;
    }

    private static FieldInfo[] FindNotNull([DynamicallyAccessedMembers(Fields)] Type type)
    {
        var nullability = new NullabilityInfoContext();
        var found = new List<FieldInfo>();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.FieldType.IsValueType)
                continue;
            if (nullability.Create(field).WriteState == NullabilityState.NotNull)
                found.Add(field);
        }
        return found.ToArray();
    }

    // An auto-property's field is named after the property.
    private static string Name(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf('>') is var end and > 1 ? field.Name[1..end] : field.Name;
}
