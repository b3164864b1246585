using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Quorvin;

/// <summary>
/// Fills objects from configuration trees by field name: the fields of the class's generated table
/// (<see cref="ConfigTypes"/>): public instance fields and internal ones marked
/// <see cref="System.Text.Json.Serialization.JsonIncludeAttribute"/>, except read-only and
/// <see cref="NonSerializedAttribute"/> ones. Plain values are converted from their text, lists and dictionaries are
/// filled entry by entry, nested objects recursively. Configuration text may come from a remote patch, so a null
/// leaves a field at its default value (a null list entry or dictionary value removes the entry), and a list index
/// past the end of the list is refused.
/// </summary>
public static class NodeSerializer
{
    private static readonly ConcurrentDictionary<JsonTypeInfo, Dictionary<string, JsonPropertyInfo>> FieldCache = new();

    /// <summary>A new <paramref name="type"/> with its defaults, filled from <paramref name="tree"/>.</summary>
    /// <exception cref="FormatException">A value does not fit its field; the message names the field.</exception>
    /// <exception cref="InvalidOperationException">The type is not a known configuration class.</exception>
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
        JsonTypeInfo info = ConfigTypes.Of(type);
        object target = NewObject(info, type.FullName);
        Fill(target, info, tree, fieldError);
        return target;
    }

    /// <summary>A new <paramref name="type"/> with its default values.</summary>
    /// <exception cref="InvalidOperationException">The type is not a known configuration class.</exception>
    public static object CreateDefault(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return NewObject(ConfigTypes.Of(type), type.FullName);
    }

    /// <summary>
    /// Fills the existing <paramref name="target"/> from <paramref name="tree"/>. When lenient, a value that does
    /// not fit its field is logged and that field takes its default value; otherwise the first one throws.
    /// </summary>
    public static void Populate(object target, PropertyTree tree, bool lenient)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(tree);
        Fill(target, ConfigTypes.Of(target.GetType()), tree, lenient ? static e => ConfigLog.Error("Configuration value not applied: " + e.Message) : null);
    }

    private static object NewObject(JsonTypeInfo info, string? what) =>
        info.CreateObject?.Invoke() ?? throw new FormatException($"Type '{what ?? info.Type.FullName}' cannot be created.");

    // With fieldError, a value that does not fit is reported and its field keeps its value; without, it throws.
    private static void Fill(object target, JsonTypeInfo info, PropertyTree tree, Action<Exception>? fieldError)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            throw new FormatException($"Type '{info.Type.FullName}' is not an object with fields.");
        Dictionary<string, JsonPropertyInfo> fields = FieldsOf(info);
        foreach (var (key, property) in tree.Properties)
        {
            if (!fields.TryGetValue(key, out JsonPropertyInfo? field)) continue;
            if (property.Kind == JsonObjectType.Null && Nullable.GetUnderlyingType(field.PropertyType) == null)
            {
                ConfigLog.Warning($"Configuration value for field '{field.Name}' of '{info.Type.FullName}' is null; the field keeps its default value.");
                field.Set!(target, DefaultValue(info, field));
                continue;
            }
            Assign(target, info, field, fieldError, () => FromProperty(TypeInfo(info, field.PropertyType), property, field.Name));
        }
        foreach (var (key, child) in tree.PropertyTrees)
        {
            if (!fields.TryGetValue(key, out JsonPropertyInfo? field)) continue;
            Assign(target, info, field, fieldError, () => FromTree(TypeInfo(info, field.PropertyType), field.Get!(target), child, field.Name, fieldError));
        }
    }

    private static void Assign(object target, JsonTypeInfo owner, JsonPropertyInfo field, Action<Exception>? fieldError, Func<object?> value)
    {
        try
        {
            field.Set!(target, value());
        }
        catch (Exception e) when (fieldError != null && e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            // The field takes its default, as it does when the node is next built from the same text.
            field.Set!(target, DefaultValue(owner, field));
            fieldError(new FormatException($"Field '{field.Name}' of '{owner.Type.FullName}': {e.Message}", e));
        }
    }

    // A fresh value each time: a default object must not be shared between two nodes.
    private static object? DefaultValue(JsonTypeInfo owner, JsonPropertyInfo field)
    {
        object? fresh = owner.CreateObject?.Invoke();
        return fresh == null ? null : field.Get!(fresh);
    }

    // The settable fields by name; properties take no part, as a node's state is its fields.
    private static Dictionary<string, JsonPropertyInfo> FieldsOf(JsonTypeInfo info) => FieldCache.GetOrAdd(info, static t =>
    {
        var fields = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (JsonPropertyInfo p in t.Properties)
        {
            if (p.Set == null || p.Get == null) continue;
            if (p.AttributeProvider is PropertyInfo) continue;
            if (p.AttributeProvider is FieldInfo f && f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            fields.TryAdd(p.Name, p);
        }
        return fields;
    });

    private static JsonTypeInfo TypeInfo(JsonTypeInfo context, Type type) =>
        context.Options.TryGetTypeInfo(type, out JsonTypeInfo? info) ? info
            : throw new FormatException($"Type '{type.FullName}' has no generated field table.");

    private static object? FromValue(JsonTypeInfo info, object? existing, PropertyTree owner, string key, string what, Action<Exception>? fieldError)
    {
        if (owner.PropertyTrees.TryGetValue(key, out PropertyTree? child)) return FromTree(info, existing, child, what, fieldError);
        return FromProperty(info, owner.Properties[key], what);
    }

    private static object? FromTree(JsonTypeInfo info, object? existing, PropertyTree tree, string what, Action<Exception>? fieldError)
    {
        Type type = info.Type;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            info = TypeInfo(info, underlying);
            type = underlying;
        }
        if (info.Kind == JsonTypeInfoKind.Enumerable && info.ElementType is { } element)
        {
            JsonTypeInfo elementInfo = TypeInfo(info, element);
            var items = new List<object?>();
            if (existing is IEnumerable old) foreach (object? o in old) items.Add(o);
            if (type.IsArray)
            {
                FillList(items, elementInfo, tree, what, fieldError);
                DropNulls(items, element, what);
                Array array = Array.CreateInstanceFromArrayType(type, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            if ((existing ?? info.CreateObject?.Invoke()) is not IList list)
                throw new FormatException($"Field '{what}' is a collection of a kind that the configuration cannot fill.");
            FillList(items, elementInfo, tree, what, fieldError);
            DropNulls(items, element, what);
            list.Clear();
            foreach (object? item in items) list.Add(item);
            return list;
        }
        if (info.Kind == JsonTypeInfoKind.Dictionary && info.KeyType == typeof(string) && info.ElementType is { } valueType)
        {
            JsonTypeInfo valueInfo = TypeInfo(info, valueType);
            if ((existing ?? info.CreateObject?.Invoke()) is not IDictionary dict)
                throw new FormatException($"Field '{what}' is a dictionary of a kind that the configuration cannot fill.");
            foreach (string key in tree.Properties.Keys.Concat(tree.PropertyTrees.Keys))
            {
                if (tree.Properties.TryGetValue(key, out ConfigProperty? p) && p.Kind == JsonObjectType.Null && Nullable.GetUnderlyingType(valueType) == null)
                    dict.Remove(key);
                else
                    dict[key] = FromValue(valueInfo, dict.Contains(key) ? dict[key] : null, tree, key, what + "." + key, fieldError);
            }
            return dict;
        }
        if (info.Kind != JsonTypeInfoKind.Object)
            throw new FormatException($"Field '{what}' holds a plain value, not an object.");
        object instance = existing ?? info.CreateObject?.Invoke()
            ?? throw new FormatException($"Type '{type.FullName}' of field '{what}' cannot be created.");
        Fill(instance, info, tree, fieldError);
        return instance;
    }

    private static void FillList(List<object?> items, JsonTypeInfo element, PropertyTree tree, string what, Action<Exception>? fieldError)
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
            if (index == items.Count) items.Add(DefaultOf(element));
            items[index] = FromValue(element, items[index], tree, key, what + "[" + key + "]", fieldError);
        }
    }

    private static void DropNulls(List<object?> items, Type element, string what)
    {
        if (element.IsValueType) return;
        int removed = items.RemoveAll(static item => item == null);
        if (removed > 0) ConfigLog.Warning($"Field '{what}' had {removed} null entries; they are left out.");
    }

    // The default of a value type (null for a reference type) without creating it by reflection.
    private static object? DefaultOf(JsonTypeInfo info)
    {
        Type type = info.Type;
        if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
        if (type.IsEnum) return Enum.ToObject(type, 0);
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(0, type, CultureInfo.InvariantCulture);
        return info.CreateObject?.Invoke() ?? throw new FormatException($"Type '{type.FullName}' cannot be created.");
    }

    private static object? FromProperty(JsonTypeInfo info, ConfigProperty property, string what)
    {
        if (property.Kind == JsonObjectType.Null) return DefaultOf(info);
        Type type = info.Type;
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
