using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// A C# object that stands in for a Java interface (a listener) passed through the bridge. The Java side calls
/// <see cref="Invoke"/> with the interface method's name and arguments; by default that calls the public instance
/// method of this object with the same name and number of arguments. A method the object lacks fails the way an
/// unimplemented Java interface method does.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class AndroidJavaProxy
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    private readonly Type _self;

    protected AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
        _self = GetType();
    }

    /// <summary>The fully qualified name of the Java interface this object implements.</summary>
    public string JavaInterface { get; }

    /// <summary>Called by the Java side for one interface method.</summary>
    /// <exception cref="AndroidJavaException">No method of that name and arity.</exception>
    public virtual object? Invoke(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [];
        foreach (MethodInfo m in _self.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != methodName || m.GetParameters().Length != args.Length || m.DeclaringType == typeof(AndroidJavaProxy)) continue;
            try
            {
                return m.Invoke(this, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new AndroidJavaException($"{e.InnerException.GetType().Name}: {e.InnerException.Message} (in {JavaInterface}.{methodName})", e.InnerException);
            }
            catch (ArgumentException e)
            {
                throw new AndroidJavaException($"java.lang.IllegalArgumentException: {JavaInterface}.{methodName}: {e.Message}", e);
            }
        }
        throw new AndroidJavaException($"java.lang.NoSuchMethodError: {JavaInterface}.{methodName} with {args.Length} argument(s) is not implemented by {_self.Name}");
    }
}
