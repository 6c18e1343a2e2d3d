using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brackenfall.Engine;

/// <summary>
/// Implemented by field values that a copied component must not share with its template
/// (listener lists, for example). The copy receives what this returns.
/// </summary>
public interface ICopiedWithComponent
{
    /// <summary>Returns an independent copy; <paramref name="remap"/> turns references into the template tree into references into the copy.</summary>
    object CopyForComponent(Func<object?, object?> remap);
}

/// <summary>
/// Fixes the fields of components copied from a template: references to objects and components
/// of the copied tree point at their copies, and lists, arrays, sets and dictionaries are copied
/// so that the copy never changes its template's collections.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        object? Remap(object? value) => RemapValue(value, map);
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value == null) continue;
            var replaced = Remap(value);
            if (!ReferenceEquals(replaced, value)) field.SetValue(copy, replaced);
        }
        copy.RunCopied();
    }

    private static object? RemapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopiedWithComponent copied:
                return copied.CopyForComponent(v => RemapValue(v, map));
            case Array array:
            {
                var result = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < result.Length; i++)
                        result.SetValue(RemapElement(result.GetValue(i), map), i);
                return result;
            }
        }

        var type = value.GetType();
        if (!type.IsGenericType) return value;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(HashSet<>))
        {
            var result = (IEnumerable)Activator.CreateInstance(type)!;
            var add = type.GetMethod("Add")!;
            foreach (var item in (IEnumerable)value)
                add.Invoke(result, new[] { RemapElement(item, map) });
            return result;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var result = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry entry in source)
                result[RemapElement(entry.Key, map)!] = RemapElement(entry.Value, map);
            return result;
        }
        return value;
    }

    // Elements of copied collections: references into the tree are remapped, everything else is kept.
    private static object? RemapElement(object? item, Dictionary<object, object> map) =>
        item is SceneObject or Component && map.TryGetValue(item, out var mapped) ? mapped : item;

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType)
                    fields.Add(f);
        return fields.ToArray();
    });
}
