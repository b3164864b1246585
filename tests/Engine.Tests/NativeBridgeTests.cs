/*
 * Checks how calls cross between game code and native code. Messages go through
 * NativeMessages.Send, which names a scene object and a method, and are collected by a Receiver on
 * that object once the host steps a frame. Calls the other way go through the Android Java types,
 * with the nested Counter registered under a Java class name to stand for the Java side. The log
 * event and the class registry are static, so each test that touches them undoes its change in a
 * finally block.
 */
using Engine;
using Engine.Hosting;

namespace EngineTests;

/// <summary>
/// Test classes of one xUnit collection do not run side by side, which matters because they share
/// the engine's static state.
/// </summary>
[Collection("Engine")]
public sealed class NativeBridgeTests
{
    private sealed class Receiver : Component
    {
        public readonly List<(string Text, bool MainThread)> Got = [];
        /// <summary>
        /// Notes the thread at the moment of delivery, so a direct call on the sender's thread
        /// would show up as false.
        /// </summary>
        public void OnNativeAnswer(string text) => Got.Add((text, EngineRuntime.IsMainThread));
    }

    /// <summary>A simulated Java class.</summary>
    public sealed class Counter
    {
        public static string Greeting = "hello";
        public int Value { get; set; }
        public Counter(int start) => Value = start;
        public int Add(int n) => Value += n;
        public static string Echo(string s) => s + "!";
        public static Counter Make() => new(5);
        public static void Boom(string why) => throw new InvalidOperationException(why);
    }

    [Fact]
    public void Messages_from_any_thread_arrive_on_the_main_thread_next_frame()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("KTSDK").AddComponent<Receiver>();
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => NativeMessages.Send("KTSDK", "OnNativeAnswer", "t" + i))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The senders have all been joined, so an empty list proves that Send only queues and that
        // delivery waits for a frame.
        Assert.Empty(r.Got);
        host.Step();
        Assert.Equal(8, r.Got.Count);
        Assert.All(r.Got, g => Assert.True(g.MainThread));
        // The threads may send in any order, so both sides are sorted before they are compared.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "t" + i).Order(), r.Got.Select(g => g.Text).Order());
    }

    [Fact]
    public void A_missing_object_or_method_is_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        new SceneObject("Here").AddComponent<Receiver>();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        EngineLog.Logged += Listen;
        try
        {
            NativeMessages.Send("Nowhere", "OnNativeAnswer", "x");
            NativeMessages.Send("Here", "NoSuchMethod", "x");
            // The warnings are counted after this step, so the test does not depend on whether a
            // name is looked up on sending or on delivery.
            host.Step();
        }
        finally
        {
            EngineLog.Logged -= Listen;
        }
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Nowhere", warnings[0], StringComparison.Ordinal);
        Assert.Contains("NoSuchMethod", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_java_bridge_calls_statics_instances_and_fields_and_fails_like_java()
    {
        JavaBridge.Register("com.example.Counter", typeof(Counter));
        try
        {
            var cls = new AndroidJavaClass("com.example.Counter");
            Assert.Equal("hi!", cls.CallStatic<string>("Echo", "hi"));
            Assert.Equal("hello", cls.GetStatic<string>("Greeting"));
            using AndroidJavaObject made = cls.CallStatic<AndroidJavaObject>("Make")!;
            // Make starts the counter at 5, so adding 2 on the returned object gives 7.
            Assert.Equal(7, made.Call<int>("Add", 2));

            using var obj = new AndroidJavaObject("com.example.Counter", 1);
            // Value is a C# property, yet the bridge reads and writes it like a Java field.
            obj.Set("Value", 10);
            Assert.Equal(10, obj.Get<int>("Value"));

            var missing = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
            Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", missing.Message);
            Assert.Throws<AndroidJavaException>(() => cls.CallStatic("NoSuch"));
            var thrown = Assert.Throws<AndroidJavaException>(() => cls.CallStatic("Boom", "no fuel"));
            // The message joins the exception's type name, its text, and the registered class name
            // with the method.
            Assert.Equal("InvalidOperationException: no fuel (in com.example.Counter.Boom)", thrown.Message);
            Assert.IsType<InvalidOperationException>(thrown.InnerException);
        }
        finally
        {
            JavaBridge.Unregister("com.example.Counter");
        }
    }
}
