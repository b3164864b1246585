using Engine;

namespace Device.Firebase;

/// <summary>Runs a plug-in's answer on the main thread once some real time has passed, counted in frames.</summary>
internal static class DelayedAnswer
{
    public static void After(float seconds, Action answer)
    {
        float due = Time.RealtimeSinceStartup + MathF.Max(0f, seconds);
        NativeMessages.Post(() => Check(due, answer));
    }

    private static void Check(float due, Action answer)
    {
        if (Time.RealtimeSinceStartup + 1e-5f >= due) answer();
        else NativeMessages.Post(() => Check(due, answer));
    }

    public static void Send(float seconds, string objectName, string method, string text) =>
        After(seconds, () => NativeMessages.Send(objectName, method, text));
}
