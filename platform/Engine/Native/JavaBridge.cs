/*
 * Turns calls made by Java class and member name into .NET reflection on registered types. Callers
 * resolve a class name to a type, then invoke, construct or access fields on it, and pass what
 * comes back through Result to get the type they want. A null instance selects static members
 * throughout. Arguments are unwrapped from AndroidJavaObject first, then matched against
 * parameters, then converted, and a failed lookup surfaces as an AndroidJavaException worded like
 * the Java error. The class table is the only shared state.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The registry behind <see cref="AndroidJavaClass"/> and <see cref="AndroidJavaObject"/>: Java classes by fully
/// qualified name, each played by a C# type of the simulated device. Public static members are the Java class's
/// statics, public constructors and instance members its objects'.
/// </summary>
public static class JavaBridge
{
    /// <summary>
    /// Ordinal comparison makes class names case-sensitive. The concurrent dictionary lets threads
    /// register and look up at the same time.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type> _classes = new(StringComparer.Ordinal);

    public static void Register(string javaClassName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(type);
        // Registering a name again replaces its type; later lookups get the new one.
        _classes[javaClassName] = type;
    }

    public static void Unregister(string javaClassName) => _classes.TryRemove(javaClassName, out _);

    public static bool IsRegistered(string javaClassName) => _classes.ContainsKey(javaClassName);

    internal static Type Resolve(string javaClassName)
    {
        if (_classes.TryGetValue(javaClassName, out Type? t)) return t;
        throw new AndroidJavaException($"java.lang.ClassNotFoundException: {javaClassName}");
    }

    internal static object? Invoke(Type type, object? instance, string javaClass, string method, object?[] args)
    {
        // Static members inherited from a base type are not found, because the flags do not
        // flatten the hierarchy; inherited public instance members are.
        BindingFlags flags = BindingFlags.Public | (instance == null ? BindingFlags.Static : BindingFlags.Instance);
        object?[] unwrapped = Unwrap(args);
        MethodInfo? target = null;
        foreach (MethodInfo m in type.GetMethods(flags))
        {
            // The first overload that accepts the arguments wins, with no ranking by closeness.
            // Since numeric types accept one another, overloads that differ only in numeric
            // parameter types are not told apart here.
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
            // Reflection wraps whatever the target throws. A bridge exception goes on as it is,
            // keeping its Java-style message; others are wrapped with the class and method name,
            // and the cause is kept as the inner exception.
            if (e.InnerException is AndroidJavaException) throw e.InnerException;
            throw new AndroidJavaException($"{e.InnerException.GetType().Name}: {e.InnerException.Message} (in {javaClass}.{method})", e.InnerException);
        }
    }

    internal static object? GetField(Type type, object? instance, string javaClass, string field)
    {
        BindingFlags flags = BindingFlags.Public | (instance == null ? BindingFlags.Static : BindingFlags.Instance);
        // A public field is tried first, then a property of the same name, so a simulated class
        // may play a Java field with either.
        FieldInfo? f = type.GetField(field, flags);
        if (f != null) return f.GetValue(instance);
        PropertyInfo? p = type.GetProperty(field, flags);
        if (p != null) return p.GetValue(instance);
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {(instance == null ? "static " : "")}field \"{field}\" in class {javaClass}");
    }

    internal static void SetField(Type type, object? instance, string javaClass, string field, object? value)
    {
        BindingFlags flags = BindingFlags.Public | (instance == null ? BindingFlags.Static : BindingFlags.Instance);
        // Unwrapped before conversion, so the field receives the simulated object itself and not
        // its bridge wrapper.
        value = value is AndroidJavaObject j ? j.Instance : value;
        FieldInfo? f = type.GetField(field, flags);
        if (f != null) { f.SetValue(instance, ConvertOne(f.FieldType, value)); return; }
        PropertyInfo? p = type.GetProperty(field, flags);
        // A property without a setter falls through to the same error as a missing field.
        if (p != null && p.CanWrite) { p.SetValue(instance, ConvertOne(p.PropertyType, value)); return; }
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {(instance == null ? "static " : "")}field \"{field}\" in class {javaClass}");
    }

    internal static object Construct(Type type, string javaClass, object?[] args)
    {
        object?[] unwrapped = Unwrap(args);
        // Public instance constructors only, chosen by the same first-match rule as methods.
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
        // Fills a new array, leaving the caller's own untouched.
        for (int i = 0; i < args.Length; i++) result[i] = args[i] is AndroidJavaObject j ? j.Instance : args[i];
        return result;
    }

    /// <summary>
    /// Must agree with ConvertOne: an argument let through here is either assignable as it stands
    /// or a number to be converted. The count must match exactly, so optional parameters have to be
    /// supplied.
    /// </summary>
    private static bool Accepts(ParameterInfo[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            Type pt = ps[i].ParameterType;
            object? a = args[i];
            // Null fits reference types and nullable value types, but not a plain int or bool.
            if (a == null) { if (pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) return false; continue; }
            if (pt.IsInstanceOfType(a)) continue;
            if (IsNumeric(pt) && IsNumeric(a.GetType())) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Bool and char are left out, so they match only parameters that can hold them directly.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short) || t == typeof(byte);

    private static object?[] Convert(ParameterInfo[] ps, object?[] args)
    {
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = ConvertOne(ps[i].ParameterType, args[i]);
        return result;
    }

    /// <summary>
    /// Reflection widens numbers by itself but refuses to narrow them, so a double 0.5 for a float
    /// parameter has to be converted here first.
    /// </summary>
    private static object? ConvertOne(Type target, object? value)
    {
        if (value == null || target.IsInstanceOfType(value)) return value;
        // Conversion to an integer type rounds to nearest, with halves going to even (2.5 becomes
        // 2), and throws OverflowException when the value does not fit.
        return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Converts a bridge result to what the caller asked for, wrapping objects as <see cref="AndroidJavaObject"/>.</summary>
    internal static T? Result<T>(object? value)
    {
        // A void method also returns null through reflection, so asking for an int then gives 0.
        if (value == null) return default;
        // Tested before the plain type match, so a raw object gets wrapped while an existing
        // wrapper is returned as it is, not wrapped twice.
        if (typeof(T) == typeof(AndroidJavaObject)) return (T)(object)(value as AndroidJavaObject ?? new AndroidJavaObject(value));
        if (value is T t) return t;
        if (value is AndroidJavaObject j && j.Instance is T inner) return inner;
        // Reached when the value is not already a T, such as an int result requested as a long. A
        // value that cannot be converted throws here.
        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
