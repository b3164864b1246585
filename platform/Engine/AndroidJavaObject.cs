using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>A Java object reached through the bridge: a simulated-device instance with Java-style calls.</summary>
public class AndroidJavaObject : IDisposable
{
    [DynamicallyAccessedMembers(JavaBridge.JavaMembers)]
    private readonly Type _type;
    private readonly string _className;

    /// <summary>Creates a Java object of the class with the constructor that fits the arguments.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _className = className;
        _type = JavaBridge.Resolve(className);
        Instance = JavaBridge.Construct(_type, className, args ?? []);
    }

    /// <summary>Wraps an existing simulated object (results of bridge calls).</summary>
    internal AndroidJavaObject(object instance)
    {
        Instance = instance;
        _type = JavaBridge.ClassOf(instance);
        _className = instance.GetType().FullName ?? instance.GetType().Name;
    }

    /// <summary>For <see cref="AndroidJavaClass"/>: statics only.</summary>
    private protected AndroidJavaObject(string className, bool classOnly)
    {
        _ = classOnly;
        ArgumentException.ThrowIfNullOrEmpty(className);
        _className = className;
        _type = JavaBridge.Resolve(className);
        Instance = null;
    }

    /// <summary>The simulated object behind this reference; null for a class reference.</summary>
    public object? Instance { get; }

    public string ClassName => _className;

    // Arguments come as a span, so that a call with a few of them puts nothing on the heap.
    public void Call(string method, params ReadOnlySpan<object?> args) => JavaBridge.Invoke(_type, RequireInstance(), _className, method, args);

    public T? Call<T>(string method, params ReadOnlySpan<object?> args) => JavaBridge.Result<T>(JavaBridge.Invoke(_type, RequireInstance(), _className, method, args));

    public void CallStatic(string method, params ReadOnlySpan<object?> args) => JavaBridge.Invoke(_type, null, _className, method, args);

    public T? CallStatic<T>(string method, params ReadOnlySpan<object?> args) => JavaBridge.Result<T>(JavaBridge.Invoke(_type, null, _className, method, args));

    public T? Get<T>(string field) => JavaBridge.Result<T>(JavaBridge.GetField(_type, RequireInstance(), _className, field));

    public void Set<T>(string field, T value) => JavaBridge.SetField(_type, RequireInstance(), _className, field, value);

    public T? GetStatic<T>(string field) => JavaBridge.Result<T>(JavaBridge.GetField(_type, null, _className, field));

    public void SetStatic<T>(string field, T value) => JavaBridge.SetField(_type, null, _className, field, value);

    private object RequireInstance() =>
        Instance ?? throw new AndroidJavaException($"java.lang.IllegalStateException: instance call on class reference {_className}");

    public void Dispose()
    {
        (Instance as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }
}
