/*
 * Lets callers use C# types as if they were Java classes, reaching their public members by name
 * through reflection. Register ties a Java name to a type and Resolve turns the name back into it;
 * Invoke, GetField, SetField and Construct then work on that type, where a null instance means a
 * static member. Arguments are unwrapped from AndroidJavaObject, matched by Accepts and converted
 * by ConvertOne, and Result turns what comes back into the type the caller wants. The method and
 * field caches are keyed by C# type, not by Java name, so they stay valid when names are
 * registered or removed.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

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

    /// <summary>
    /// A second registration of the same name replaces the first. Names are compared ordinally, so
    /// case matters.
    /// </summary>
    public static void Register(string javaClassName, [DynamicallyAccessedMembers(JavaMembers)] Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(type);
        _classes[javaClassName] = new JavaClass(type);
    }

    /// <summary>
    /// Drops only the name: an unknown name is ignored, and members already cached for the type
    /// stay cached.
    /// </summary>
    public static void Unregister(string javaClassName) => _classes.TryRemove(javaClassName, out _);

    public static bool IsRegistered(string javaClassName) => _classes.ContainsKey(javaClassName);

    /// <summary>
    /// An unregistered name fails the way Java reports it, as a ClassNotFoundException inside an
    /// AndroidJavaException.
    /// </summary>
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
        // The match is on the exact type, so an instance of a class derived from a registered one
        // is not found here and falls through to object. The scan is linear in the number of
        // registered classes.
        foreach (JavaClass c in _classes.Values)
            if (c.Type == instance.GetType()) return c.Type;
        return typeof(object);
    }

    /// <summary>
    /// Holds the type in an annotated property so that the trimming requirement made in Register
    /// still reaches Resolve; a dictionary of bare Type values would lose it.
    /// </summary>
    private sealed class JavaClass([DynamicallyAccessedMembers(JavaMembers)] Type type)
    {
        [DynamicallyAccessedMembers(JavaMembers)]
        public Type Type { get; } = type;
    }

    /// <summary>A method or constructor found once by name and arity, with its parameter types and a quick invoker.</summary>
    private readonly record struct MemberKey(Type Type, bool Static, string Name, int Arity);

    private sealed class Callable(MethodInfo method)
    {
        public Type[] Parameters { get; } = [.. method.GetParameters().Select(static p => p.ParameterType)];
        public MethodInvoker Invoker { get; } = MethodInvoker.Create(method);
    }

    /// <summary>
    /// GetField supplies a property only when there is no field, so at most one of the two is set.
    /// Both null records a miss, and an unknown name is then searched for only once.
    /// </summary>
    private sealed class Accessor(FieldInfo? field, PropertyInfo? property)
    {
        public FieldInfo? Field { get; } = field;
        public MethodInvoker? Getter { get; } = property?.GetMethod is { } g ? MethodInvoker.Create(g) : null;
    }

    // Calls cross the bridge on every readiness test of an ad and every frame of some plug-ins: each class's
    // members are looked up once, and a call allocates nothing of its own.
    private static readonly ConcurrentDictionary<MemberKey, Callable[]> _methods = new();
    /// <summary>
    /// Keys here have arity 0; a separate dictionary keeps a field apart from a method of the same
    /// name that takes no arguments.
    /// </summary>
    private static readonly ConcurrentDictionary<MemberKey, Accessor> _fields = new();
    // One wrapper per bridged object, so handing the same activity or service out again allocates nothing.
    private static readonly ConditionalWeakTable<object, AndroidJavaObject> _wrappers = new();

    private static Callable[] MethodsOf([DynamicallyAccessedMembers(JavaMembers)] Type type, bool isStatic, string method, int arity)
    {
        var key = new MemberKey(type, isStatic, method, arity);
        // Two threads that miss together may both run the search, but GetOrAdd keeps one array and
        // hands it to both. An empty array is cached as well, so a missing method is not searched
        // for again.
        return _methods.TryGetValue(key, out Callable[]? found) ? found : _methods.GetOrAdd(key, FindMethods(type, isStatic, method, arity));
    }

    // Apart from the look-up above: a lambda's captures would otherwise be allocated at every call.
    private static Callable[] FindMethods([DynamicallyAccessedMembers(JavaMembers)] Type type, bool isStatic, string method, int arity)
    {
        MethodInfo[] all = isStatic ? type.GetMethods(BindingFlags.Public | BindingFlags.Static) : type.GetMethods(BindingFlags.Public | BindingFlags.Instance);
        // Open generic methods are left out because they cannot be invoked without type arguments.
        // Overloads keep the order reflection gives them, which decides ties in Invoke.
        return [.. all.Where(m => m.Name == method && m.GetParameters().Length == arity && !m.ContainsGenericParameters).Select(static m => new Callable(m))];
    }

    /// <summary>
    /// Takes the first overload whose parameters accept the arguments, without ranking them: given
    /// M(int) and M(long), an int argument fits both, and the one reflection lists first is called.
    /// </summary>
    internal static object? Invoke([DynamicallyAccessedMembers(JavaMembers)] Type type, object? instance, string javaClass, string method, ReadOnlySpan<object?> args)
    {
        Callable? target = null;
        foreach (Callable c in MethodsOf(type, instance == null, method, args.Length))
        {
            if (!Accepts(c.Parameters, args)) continue;
            target = c;
            break;
        }
        if (target == null)
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no {(instance == null ? "static " : "")}method \"{method}\" with {args.Length} argument(s) in class {javaClass}");
        Type[] ps = target.Parameters;
        MethodInvoker invoker = target.Invoker;
        try
        {
            // Up to four arguments are passed one by one to avoid allocating an array; five or
            // more are gathered into one.
            return args.Length switch
            {
                0 => invoker.Invoke(instance),
                1 => invoker.Invoke(instance, Argument(ps[0], args[0])),
                2 => invoker.Invoke(instance, Argument(ps[0], args[0]), Argument(ps[1], args[1])),
                3 => invoker.Invoke(instance, Argument(ps[0], args[0]), Argument(ps[1], args[1]), Argument(ps[2], args[2])),
                4 => invoker.Invoke(instance, Argument(ps[0], args[0]), Argument(ps[1], args[1]), Argument(ps[2], args[2]), Argument(ps[3], args[3])),
                _ => invoker.Invoke(instance, Arguments(ps, args)),
            };
        }
        catch (AndroidJavaException)
        {
            // Rethrown untouched, or the general handler below would wrap it a second time.
            throw;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The reflection wrapper is peeled off, so callers see the Java exception that the
            // simulated method itself threw.
            if (e.InnerException is AndroidJavaException) throw e.InnerException;
            throw new AndroidJavaException($"{e.InnerException.GetType().Name}: {e.InnerException.Message} (in {javaClass}.{method})", e.InnerException);
        }
#pragma warning disable CA1031 // whatever the simulated Java method throws reaches the caller as a Java exception
        catch (Exception e)
        {
            // Argument conversion runs inside the try too: a long of 3000000000 given to an int
            // parameter overflows in ConvertOne and surfaces here as an AndroidJavaException.
            throw new AndroidJavaException($"{e.GetType().Name}: {e.Message} (in {javaClass}.{method})", e);
        }
#pragma warning restore CA1031
    }

    internal static object? GetField([DynamicallyAccessedMembers(JavaMembers)] Type type, object? instance, string javaClass, string field)
    {
        var key = new MemberKey(type, instance == null, field, 0);
        if (!_fields.TryGetValue(key, out Accessor? accessor))
        {
            FieldInfo? f = instance == null ? type.GetField(field, BindingFlags.Public | BindingFlags.Static) : type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
            // A public field wins; a property is looked up only when no field has the name.
            PropertyInfo? p = f != null ? null
                : instance == null ? type.GetProperty(field, BindingFlags.Public | BindingFlags.Static) : type.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
            accessor = _fields.GetOrAdd(key, new Accessor(f, p));
        }
        if (accessor.Field != null) return accessor.Field.GetValue(instance);
        if (accessor.Getter != null) return accessor.Getter.Invoke(instance);
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {(instance == null ? "static " : "")}field \"{field}\" in class {javaClass}");
    }

    /// <summary>
    /// Looks the member up on each call, without the cache GetField uses. A property that cannot be
    /// written is reported as a missing field.
    /// </summary>
    internal static void SetField([DynamicallyAccessedMembers(JavaMembers)] Type type, object? instance, string javaClass, string field, object? value)
    {
        // ConvertOne does not unwrap, so a wrapper must be replaced by its instance first.
        value = value is AndroidJavaObject j ? j.Instance : value;
        FieldInfo? f = instance == null ? type.GetField(field, BindingFlags.Public | BindingFlags.Static) : type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) { f.SetValue(instance, ConvertOne(f.FieldType, value)); return; }
        PropertyInfo? p = instance == null ? type.GetProperty(field, BindingFlags.Public | BindingFlags.Static) : type.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanWrite) { p.SetValue(instance, ConvertOne(p.PropertyType, value)); return; }
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {(instance == null ? "static " : "")}field \"{field}\" in class {javaClass}");
    }

    /// <summary>
    /// Tries the public constructors in reflection order and runs the first that accepts the
    /// arguments; nothing is cached. Whatever the constructor throws becomes the inner exception of
    /// a new AndroidJavaException.
    /// </summary>
    internal static object Construct([DynamicallyAccessedMembers(JavaMembers)] Type type, string javaClass, object?[] args)
    {
        foreach (ConstructorInfo c in type.GetConstructors())
        {
            Type[] ps = [.. c.GetParameters().Select(static p => p.ParameterType)];
            if (!Accepts(ps, args)) continue;
            try
            {
                return c.Invoke(Arguments(ps, args));
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new AndroidJavaException($"{e.InnerException.GetType().Name}: {e.InnerException.Message} (in new {javaClass})", e.InnerException);
            }
        }
        throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor with {args.Length} argument(s) in class {javaClass}");
    }

    private static object? Unwrapped(object? arg) => arg is AndroidJavaObject j ? j.Instance : arg;

    private static bool Accepts(Type[] ps, ReadOnlySpan<object?> args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            Type pt = ps[i];
            object? a = Unwrapped(args[i]);
            // Null fits reference types and Nullable parameters, but no other value type.
            if (a == null) { if (pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) return false; continue; }
            if (pt.IsInstanceOfType(a)) continue;
            // Any listed numeric type fits any other, even a narrower one, and the value itself is
            // checked only on conversion. A double 2.5 is accepted for an int parameter and
            // arrives as 2, since ChangeType rounds halves to the even number.
            if (IsNumeric(pt) && IsNumeric(a.GetType())) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Types outside this list, such as bool, char or decimal, must match the parameter without
    /// conversion.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short) || t == typeof(byte);

    private static object? Argument(Type parameter, object? arg) => ConvertOne(parameter, Unwrapped(arg));

    /// <summary>
    /// Reads ps by the index of args, so Accepts must have confirmed equal lengths first.
    /// </summary>
    private static object?[] Arguments(Type[] ps, ReadOnlySpan<object?> args)
    {
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = Argument(ps[i], args[i]);
        return result;
    }

    private static object? ConvertOne(Type target, object? value)
    {
        if (value == null || target.IsInstanceOfType(value)) return value;
        // The invariant culture makes text convert alike on every machine. SetField does not call
        // Accepts, so there the text "12" can be stored in an int field as 12.
        return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Converts a bridge result to what the caller asked for, wrapping objects as <see cref="AndroidJavaObject"/>.</summary>
    internal static T? Result<T>(object? value)
    {
        // Null becomes the default of T, so a caller asking for an int gets 0 and cannot tell it
        // from a real zero.
        if (value == null) return default;
        // Comes before the plain type test because raw objects, text included, must be wrapped.
        // The table compares by reference, so the same object gets the same wrapper, while a newly
        // boxed number gets a new one.
        if (typeof(T) == typeof(AndroidJavaObject)) return (T)(object)(value as AndroidJavaObject ?? _wrappers.GetValue(value, static v => new AndroidJavaObject(v)));
        if (value is T t) return t;
        if (value is AndroidJavaObject j && j.Instance is T inner) return inner;
        // An int 3 asked for as float gives 3f. A value that cannot be converted throws
        // ChangeType's own exception, not an AndroidJavaException.
        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
