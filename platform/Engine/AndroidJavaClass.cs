namespace Engine;

/// <summary>A Java class reached through the bridge, for static calls and fields.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    /// <exception cref="AndroidJavaException">No such class: "java.lang.ClassNotFoundException: name".</exception>
    public AndroidJavaClass(string className) : base(className, classOnly: true) { }
}
