/*
 * Calls a method by name on an object's live components through reflection, with one argument or
 * none. SendMessage takes the match FindMessageTarget picks for each component and returns true
 * once one is found, even if the called method throws.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

// Messages by method name, the way native plug-ins answer.
public static partial class EngineRuntime
{
    internal static bool SendMessage(SceneObject obj, string method, object? argument)
    {
        bool delivered = false;
        // Iterates over a copy, so a called method may add or remove components.
        foreach (Component c in obj.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            MethodInfo? m = FindMessageTarget(c.ComponentClass, method, argument);
            if (m == null) continue;
            delivered = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e, $"Message {method} to \"{obj.Name}\" failed");
            }
        }
        return delivered;
    }

    private static MethodInfo? FindMessageTarget([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string method, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes from the most derived class towards the base, one class's declared methods at a
        // time, so a derived match wins and private base methods are found too.
        for (Type? t = type == typeof(Component) ? null : type; t != null; t = ComponentClasses.BaseOf(t))
        {
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0) return m;
                // Null fits only a reference-type parameter; a string fits string or object, but
                // not int.
                if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
            }
        }
        return null;
    }
}
