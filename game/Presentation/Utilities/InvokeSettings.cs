/// <summary>What <see cref="MethodInvoker"/> calls and after how long.</summary>
public readonly record struct InvokeSettings(Action? method, float seconds, int frames);
