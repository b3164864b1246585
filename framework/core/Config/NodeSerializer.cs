using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Quorvin;

/// <summary>
/// Fills objects from configuration trees by field name: public instance fields and those marked
/// <see cref="ConfigFieldAttribute"/>, except read-only and <see cref="NonSerializedAttribute"/> ones. Plain values
/// are converted from their text, lists and dictionaries are filled entry by entry, nested objects recursively.
/// Configuration text may come from a remote patch, so a null leaves a field at its default value (a null list
/// entry or dictionary value removes the entry), and a list index past the end of the list is refused.
/// </summary>
public static class NodeSerializer
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    /// <summary>A new <paramref name="type"/> with its defaults, filled from <paramref name="tree"/>.</summary>
    /// <exception cref="FormatException">A value does not fit its field; the message names the field.</exception>
    public static object Create(Type type, PropertyTree tree) => Create(type, tree, null);

    /// <summary>
    /// A new <paramref name="type"/> filled from <paramref name="tree"/>; with <paramref name="fieldError"/>, a value
    /// that does not fit its field is handed to it and the field keeps its default, so one bad value (say from a
    /// stored patch) does not cost the node all its others.
    /// </summary>
    public static object Create(Type type, PropertyTree tree, Action<Exception>? fieldError)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(tree);
        object target = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new FormatException($"Type '{type.FullName}' cannot be created.");
        Fill(target, tree, fieldError);
        return target;
    }

    /// <summary>
    /// Fills the existing <paramref name="target"/> from <paramref name="tree"/>. When lenient, a value that does
    /// not fit its field is logged and that field takes its default value; otherwise the first one throws.
    /// </summary>
    public static void Populate(object target, PropertyTree tree, bool lenient)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(tree);
        Fill(target, tree, lenient ? static e => ConfigLog.Error("Configuration value not applied: " + e.Message) : null);
    }

    // With fieldError, a value that does not fit is reported and its field keeps its value; without, it throws.
    private static void Fill(object target, PropertyTree tree, Action<Exception>? fieldError)
    {
        Dictionary<string, FieldInfo> fields = FieldsOf(target.GetType());
        foreach (var (key, property) in tree.Properties)
        {
            if (!fields.TryGetValue(key, out FieldInfo? field)) continue;
            if (property.Kind == JsonObjectType.Null && Nullable.GetUnderlyingType(field.FieldType) == null)
            {
                ConfigLog.Warning($"Configuration value for field '{field.Name}' of '{target.GetType().FullName}' is null; the field keeps its default value.");
                field.SetValue(target, DefaultValue(target.GetType(), field));
                continue;
            }
            Assign(target, field, fieldError, () => FromProperty(field.FieldType, property, field.Name));
        }
        foreach (var (key, child) in tree.PropertyTrees)
        {
            if (!fields.TryGetValue(key, out FieldInfo? field)) continue;
            Assign(target, field, fieldError, () => FromTree(field.FieldType, field.GetValue(target), child, field.Name, fieldError));
        }
    }

    private static void Assign(object target, FieldInfo field, Action<Exception>? fieldError, Func<object?> value)
    {
        try
        {
            field.SetValue(target, value());
        }
        catch (Exception e) when (fieldError != null && e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            // The field takes its default, as it does when the node is next built from the same text.
            field.SetValue(target, DefaultValue(target.GetType(), field));
            fieldError(new FormatException($"Field '{field.Name}' of '{target.GetType().FullName}': {e.Message}", e));
        }
    }

    // A fresh value each time: a default object must not be shared between two nodes.
    private static object? DefaultValue(Type owner, FieldInfo field)
    {
        object? fresh = Activator.CreateInstance(owner, nonPublic: true);
        return fresh == null ? null : field.GetValue(fresh);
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

    private static object? FromValue(Type type, object? existing, PropertyTree owner, string key, string what, Action<Exception>? fieldError)
    {
        if (owner.PropertyTrees.TryGetValue(key, out PropertyTree? child)) return FromTree(type, existing, child, what, fieldError);
        return FromProperty(type, owner.Properties[key], what);
    }

    private static object? FromTree(Type type, object? existing, PropertyTree tree, string what, Action<Exception>? fieldError)
    {
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            var items = new List<object?>();
            if (existing is Array old) foreach (object? o in old) items.Add(o);
            FillList(items, element, tree, what, fieldError);
            DropNulls(items, element, what);
            Array array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (GenericArgument(type, typeof(List<>)) is { } listElement)
        {
            var list = (IList)(existing ?? Activator.CreateInstance(type)!);
            var items = new List<object?>();
            foreach (object? o in list) items.Add(o);
            FillList(items, listElement, tree, what, fieldError);
            DropNulls(items, listElement, what);
            list.Clear();
            foreach (object? item in items) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            Type valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)(existing ?? Activator.CreateInstance(type)!);
            foreach (string key in tree.Properties.Keys.Concat(tree.PropertyTrees.Keys))
            {
                if (tree.Properties.TryGetValue(key, out ConfigProperty? p) && p.Kind == JsonObjectType.Null && Nullable.GetUnderlyingType(valueType) == null)
                    dict.Remove(key);
                else
                    dict[key] = FromValue(valueType, dict.Contains(key) ? dict[key] : null, tree, key, what + "." + key, fieldError);
            }
            return dict;
        }
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            throw new FormatException($"Field '{what}' holds a plain value, not an object.");
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        object instance = existing ?? Activator.CreateInstance(target, nonPublic: true)
            ?? throw new FormatException($"Type '{target.FullName}' of field '{what}' cannot be created.");
        Fill(instance, tree, fieldError);
        return instance;
    }

    private static void FillList(List<object?> items, Type element, PropertyTree tree, string what, Action<Exception>? fieldError)
    {
        var indexed = new List<(int Index, string Key)>();
        foreach (string key in tree.Properties.Keys.Concat(tree.PropertyTrees.Keys))
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw new FormatException($"Field '{what}' is a list, but the configuration has the key '{key}' there.");
            indexed.Add((index, key));
        }
        indexed.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        foreach (var (index, key) in indexed)
        {
            // An index may replace an entry or add one at the end; a larger one would make the list that long.
            if (index > items.Count)
            {
                ConfigLog.Error($"Field '{what}' is a list of {items.Count} entries; the configuration's index '{key}' lies past its end and is left out.");
                break;
            }
            if (index == items.Count) items.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            items[index] = FromValue(element, items[index], tree, key, what + "[" + key + "]", fieldError);
        }
    }

    private static void DropNulls(List<object?> items, Type element, string what)
    {
        if (element.IsValueType) return;
        int removed = items.RemoveAll(static item => item == null);
        if (removed > 0) ConfigLog.Warning($"Field '{what}' had {removed} null entries; they are left out.");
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
