using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// The registry behind <see cref="AndroidJavaClass"/> and <see cref="AndroidJavaObject"/>: Java classes by fully
/// qualified name, each played by a C# type of the simulated device. Public static members are the Java class's
/// statics, public constructors and instance members its objects'.
/// </summary>
public static class JavaBridge
{
    /// <summary>The members the bridge reaches by name; the native build keeps them for every class it can reach.</summary>
    public const DynamicallyAccessedMemberTypes JavaMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicConstructors;

    private static readonly ConcurrentDictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);

    public static void Register(string javaClassName, [DynamicallyAccessedMembers(JavaMembers)] Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(type);
        _classes[javaClassName] = new JavaClass(type);
    }

    public static void Unregister(string javaClassName) => _classes.TryRemove(javaClassName, out _);

    public static bool IsRegistered(string javaClassName) => _classes.ContainsKey(javaClassName);

    [return: DynamicallyAccessedMembers(JavaMembers)]
    internal static Type Resolve(string javaClassName)
    {
        if (_classes.TryGetValue(javaClassName, out JavaClass? c)) return c.Type;
        throw new AndroidJavaException($"java.lang.ClassNotFoundException: {javaClassName}");
    }

    /// <summary>
    /// The class whose members a result object offers: a simulated object's own, a registered class's; a plain value
    /// (text, a number) offers none.
    /// </summary>
    [return: DynamicallyAccessedMembers(JavaMembers)]
    internal static Type ClassOf(object instance)
    {
        if (instance is JavaObject simulated) return simulated.BridgedClass;
        foreach (JavaClass c in _classes.Values)
            if (c.Type == instance.GetType()) return c.Type;
        return typeof(object);
    }

    private sealed class JavaClass([DynamicallyAccessedMembers(JavaMembers)] Type type)
    {
        [DynamicallyAccessedMembers(JavaMembers)]
        public Type Type { get; } = type;
    }

    internal static object? Invoke([DynamicallyAccessedMembers(JavaMembers)] Type type, object? instance, string javaClass, string method, object?[] args)
    {
        object?[] unwrapped = Unwrap(args);
        MethodInfo? target = null;
        foreach (MethodInfo m in instance == null ? type.GetMethods(BindingFlags.Public | BindingFlags.Static) : type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || !Accepts(m.GetParameters(), unwrapped)) continue;
            target = m;
            break;
        }
        if (target == null)
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no {(instance == null ? "static " : "")}method \"{method}\" with {args.Length} argument(s) in class {javaClass}");
        try
        {
            return target.Invoke(instance, Convert(target.GetParameters(), unwrapped));
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (e.InnerException is AndroidJavaException) throw e.InnerException;
            throw new AndroidJavaException($"{e.InnerException.GetType().Name}: {e.InnerException.Message} (in {javaClass}.{method})", e.InnerException);
        }
    }

    internal static object? GetField([DynamicallyAccessedMembers(JavaMembers)] Type type, object? instance, string javaClass, string field)
    {
        FieldInfo? f = instance == null ? type.GetField(field, BindingFlags.Public | BindingFlags.Static) : type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) return f.GetValue(instance);
        PropertyInfo? p = instance == null ? type.GetProperty(field, BindingFlags.Public | BindingFlags.Static) : type.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (p != null) return p.GetValue(instance);
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {(instance == null ? "static " : "")}field \"{field}\" in class {javaClass}");
    }

    internal static void SetField([DynamicallyAccessedMembers(JavaMembers)] Type type, object? instance, string javaClass, string field, object? value)
    {
        value = value is AndroidJavaObject j ? j.Instance : value;
        FieldInfo? f = instance == null ? type.GetField(field, BindingFlags.Public | BindingFlags.Static) : type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) { f.SetValue(instance, ConvertOne(f.FieldType, value)); return; }
        PropertyInfo? p = instance == null ? type.GetProperty(field, BindingFlags.Public | BindingFlags.Static) : type.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanWrite) { p.SetValue(instance, ConvertOne(p.PropertyType, value)); return; }
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {(instance == null ? "static " : "")}field \"{field}\" in class {javaClass}");
    }

    internal static object Construct([DynamicallyAccessedMembers(JavaMembers)] Type type, string javaClass, object?[] args)
    {
        object?[] unwrapped = Unwrap(args);
        foreach (ConstructorInfo c in type.GetConstructors())
        {
            if (!Accepts(c.GetParameters(), unwrapped)) continue;
            try
            {
                return c.Invoke(Convert(c.GetParameters(), unwrapped));
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new AndroidJavaException($"{e.InnerException.GetType().Name}: {e.InnerException.Message} (in new {javaClass})", e.InnerException);
            }
        }
        throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor with {args.Length} argument(s) in class {javaClass}");
    }

    private static object?[] Unwrap(object?[] args)
    {
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = args[i] is AndroidJavaObject j ? j.Instance : args[i];
        return result;
    }

    private static bool Accepts(ParameterInfo[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            Type pt = ps[i].ParameterType;
            object? a = args[i];
            if (a == null) { if (pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) return false; continue; }
            if (pt.IsInstanceOfType(a)) continue;
            if (IsNumeric(pt) && IsNumeric(a.GetType())) continue;
            return false;
        }
        return true;
    }

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short) || t == typeof(byte);

    private static object?[] Convert(ParameterInfo[] ps, object?[] args)
    {
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = ConvertOne(ps[i].ParameterType, args[i]);
        return result;
    }

    private static object? ConvertOne(Type target, object? value)
    {
        if (value == null || target.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Converts a bridge result to what the caller asked for, wrapping objects as <see cref="AndroidJavaObject"/>.</summary>
    internal static T? Result<T>(object? value)
    {
        if (value == null) return default;
        if (typeof(T) == typeof(AndroidJavaObject)) return (T)(object)(value as AndroidJavaObject ?? new AndroidJavaObject(value));
        if (value is T t) return t;
        if (value is AndroidJavaObject j && j.Instance is T inner) return inner;
        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
