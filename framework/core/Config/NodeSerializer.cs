using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Quorvin;

/// <summary>
/// Fills objects from configuration trees by field name: public instance fields and those marked
/// <see cref="ConfigFieldAttribute"/>, except read-only and <see cref="NonSerializedAttribute"/> ones. Plain values
/// are converted from their text, lists and dictionaries are filled entry by entry, nested objects recursively.
/// </summary>
public static class NodeSerializer
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    /// <summary>A new <paramref name="type"/> with its defaults, filled from <paramref name="tree"/>.</summary>
    /// <exception cref="FormatException">A value does not fit its field; the message names the field.</exception>
    public static object Create(Type type, PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(tree);
        object target = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new FormatException($"Type '{type.FullName}' cannot be created.");
        Populate(target, tree, lenient: false);
        return target;
    }

    /// <summary>
    /// Fills the existing <paramref name="target"/> from <paramref name="tree"/>. When lenient, a value that does
    /// not fit its field is logged and that field keeps its value; otherwise the first one throws.
    /// </summary>
    public static void Populate(object target, PropertyTree tree, bool lenient)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(tree);
        Dictionary<string, FieldInfo> fields = FieldsOf(target.GetType());
        foreach (var (key, property) in tree.Properties)
        {
            if (!fields.TryGetValue(key, out FieldInfo? field)) continue;
            Assign(target, field, lenient, () => FromProperty(field.FieldType, property, field.Name));
        }
        foreach (var (key, child) in tree.PropertyTrees)
        {
            if (!fields.TryGetValue(key, out FieldInfo? field)) continue;
            Assign(target, field, lenient, () => FromTree(field.FieldType, field.GetValue(target), child, field.Name, lenient));
        }
    }

    private static void Assign(object target, FieldInfo field, bool lenient, Func<object?> value)
    {
        try
        {
            field.SetValue(target, value());
        }
        catch (Exception e) when (lenient && e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            ConfigLog.Warning($"Configuration value for field '{field.Name}' of '{target.GetType().FullName}' not applied: {e.Message}");
        }
    }

    private static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (Type? current = t; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (FieldInfo f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains('<', StringComparison.Ordinal)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(ConfigFieldAttribute))) continue;
                fields.TryAdd(f.Name, f);
            }
        }
        return fields;
    });

    private static object? FromValue(Type type, object? existing, PropertyTree owner, string key, string what, bool lenient)
    {
        if (owner.PropertyTrees.TryGetValue(key, out PropertyTree? child)) return FromTree(type, existing, child, what, lenient);
        return FromProperty(type, owner.Properties[key], what);
    }

    private static object? FromTree(Type type, object? existing, PropertyTree tree, string what, bool lenient)
    {
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            var items = new List<object?>();
            if (existing is Array old) foreach (object? o in old) items.Add(o);
            FillList(items, element, tree, what, lenient);
            Array array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (GenericArgument(type, typeof(List<>)) is { } listElement)
        {
            var list = (IList)(existing ?? Activator.CreateInstance(type)!);
            var items = new List<object?>();
            foreach (object? o in list) items.Add(o);
            FillList(items, listElement, tree, what, lenient);
            for (int i = 0; i < items.Count; i++)
            {
                if (i < list.Count) list[i] = items[i];
                else list.Add(items[i]);
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            Type valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)(existing ?? Activator.CreateInstance(type)!);
            foreach (string key in tree.Properties.Keys.Concat(tree.PropertyTrees.Keys))
                dict[key] = FromValue(valueType, dict.Contains(key) ? dict[key] : null, tree, key, what + "." + key, lenient);
            return dict;
        }
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            throw new FormatException($"Field '{what}' holds a plain value, not an object.");
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        object instance = existing ?? Activator.CreateInstance(target, nonPublic: true)
            ?? throw new FormatException($"Type '{target.FullName}' of field '{what}' cannot be created.");
        Populate(instance, tree, lenient);
        return instance;
    }

    private static void FillList(List<object?> items, Type element, PropertyTree tree, string what, bool lenient)
    {
        foreach (string key in tree.Properties.Keys.Concat(tree.PropertyTrees.Keys))
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw new FormatException($"Field '{what}' is a list, but the configuration has the key '{key}' there.");
            while (items.Count <= index) items.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            items[index] = FromValue(element, items[index], tree, key, what + "[" + key + "]", lenient);
        }
    }

    private static Type? GenericArgument(Type type, Type definition) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == definition ? type.GetGenericArguments()[0] : null;

    private static object? FromProperty(Type type, ConfigProperty property, string what)
    {
        if (property.Kind == JsonObjectType.Null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        string text = property.Value;
        try
        {
            if (target == typeof(string) || target == typeof(object)) return text;
            if (target == typeof(bool))
            {
                if (bool.TryParse(text, out bool b)) return b;
                if (text is "0" or "1") return text == "1";
                throw new FormatException($"'{text}' is not a boolean.");
            }
            if (target.IsEnum)
            {
                if (Enum.TryParse(target, text, ignoreCase: true, out object? value)) return value;
                throw new FormatException($"'{text}' is not a value of {target.Name}.");
            }
            if (target == typeof(char) && text.Length == 1) return text[0];
            if (target.IsPrimitive || target == typeof(decimal))
                return Convert.ChangeType(text, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw new FormatException($"Field '{what}' cannot take the value '{text}': {e.Message}", e);
        }
        throw new FormatException($"Field '{what}' of type {type.Name} cannot take the plain value '{text}'.");
    }
}
