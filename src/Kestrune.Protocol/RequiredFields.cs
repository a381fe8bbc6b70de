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
    private static readonly ConcurrentDictionary<Type, bool> Objects = new();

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
                if (Nil(entry.Value, valueType) is { } path) return $"[{Shown(entry.Key)}]{path}";
            return null;
        }
        // Asked once per type: a frame of many thousand items costs a lookup each, not a reflection call each.
        return value is not string && !value.GetType().IsValueType && IsFrameObject(value.GetType()) && FirstNil(value) is { } inner
            ? "." + inner
            : null;
    }

    private static bool IsFrameObject(Type type) =>
        Objects.GetOrAdd(type, static t => t.GetCustomAttribute<MessagePackObjectAttribute>() is not null);

    // The key comes from the client and ends up in a log line: short, and nothing that could start a line of its own.
    private static string Shown(object key)
    {
        var text = key.ToString() ?? "";
        if (text.Length > 32) text = text[..32] + "…";
        return new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
