using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;

namespace Kestrune.Protocol;

/// <summary>
/// Finds a field that a decoded frame declares non-nullable but the wire left nil (also inside arrays, dictionary
/// values and nested objects), so a handler never meets a null the frame's type says cannot be there.
/// </summary>
internal static class RequiredFields
{
    private static readonly ConcurrentDictionary<Type, Func<object, string?>> Checks = new();

    /// <summary>The path of the first nil field that may not be nil, or null when there is none.</summary>
    public static string? FirstNil(object value) => Checks.GetOrAdd(value.GetType(), Build)(value);

    private static Func<object, string?> Build(Type type)
    {
        var context = new NullabilityInfoContext();
        var fields = type.GetProperties()
            .Where(p => p.GetCustomAttribute<KeyAttribute>() is not null)
            .Select(p => (Property: p, Nullability: context.Create(p)))
            .ToArray();
        return value =>
        {
            foreach (var (property, nullability) in fields)
                if (Nil(property.GetValue(value), nullability) is { } path)
                    return path.Length == 0 ? property.Name : property.Name + path;
            return null;
        };
    }

    /// <summary>"" when the value itself is a forbidden nil, a suffix naming where inside it, or null.</summary>
    private static string? Nil(object? value, NullabilityInfo nullability)
    {
        if (value is null) return nullability.ReadState == NullabilityState.NotNull ? "" : null;
        if (value is Array items && nullability.ElementType is { } element)
        {
            for (var i = 0; i < items.Length; i++)
                if (Nil(items.GetValue(i), element) is { } path) return $"[{i}]{path}";
            return null;
        }
        if (value is IDictionary map && nullability.GenericTypeArguments is [_, var valueType])
        {
            foreach (DictionaryEntry entry in map)
                if (Nil(entry.Value, valueType) is { } path) return $"[{entry.Key}]{path}";
            return null;
        }
        return value.GetType().GetCustomAttribute<MessagePackObjectAttribute>() is not null && FirstNil(value) is { } inner
            ? "." + inner
            : null;
    }
}
