/*
 * Checks that a C# object derived from AndroidJavaProxy can act as a Java listener across the
 * simulated bridge. The test registers AdLoader under a Java class name, hands it a Listener, and
 * has it call back by method name, covering arguments, a return value and a missing method.
 */
using Engine;
using Engine.Hosting;

namespace EngineTests;

[Collection("Engine")]
public sealed class JavaProxyTests
{
    /// <summary>A C# listener where the Java side expects its interface.</summary>
    private sealed class Listener() : AndroidJavaProxy("com.example.ads.AdListener")
    {
        public readonly List<string> Heard = [];

        public void onAdLoaded(string unit) => Heard.Add("loaded " + unit);

        /// <summary>
        /// Returns a changed code, so the caller can tell that the result travelled back: 3 goes in
        /// and 4 comes out.
        /// </summary>
        public int onAdFailed(string unit, int code)
        {
            Heard.Add($"failed {unit} {code}");
            return code + 1;
        }
    }

    /// <summary>A simulated Java class that keeps a listener and calls it later.</summary>
    public sealed class AdLoader
    {
        /// <summary>
        /// Static, as the Java class is used through static calls; setListener has to run before
        /// load or callMissing.
        /// </summary>
        private static AndroidJavaProxy? _listener;

        public static void setListener(AndroidJavaProxy listener) => _listener = listener;

        public static object? load(string unit, int code) => code == 0 ? _listener!.Invoke("onAdLoaded", unit) : _listener!.Invoke("onAdFailed", unit, code);

        /// <summary>
        /// Listener declares no onAdClicked, so this call has nothing to reach.
        /// </summary>
        public static void callMissing() => _listener!.Invoke("onAdClicked");
    }

    [Fact]
    public void A_proxy_passed_through_the_bridge_is_called_back_by_interface_method_and_a_missing_method_fails_as_in_Java()
    {
        using var host = new HeadlessHost();
        // Ties the Java name to the C# type, and comes before the AndroidJavaClass of that name is
        // used.
        JavaBridge.Register("com.example.ads.AdLoader", typeof(AdLoader));
        var listener = new Listener();
        using var loader = new AndroidJavaClass("com.example.ads.AdLoader");

        loader.CallStatic("setListener", listener);
        loader.CallStatic("load", "banner", 0);
        int answer = loader.CallStatic<int>("load", "video", 3);
        var missing = Assert.Throws<AndroidJavaException>(() => loader.CallStatic("callMissing"));

        Assert.Equal(["loaded banner", "failed video 3"], listener.Heard);
        Assert.Equal(4, answer);
        Assert.Equal("com.example.ads.AdListener", listener.JavaInterface);
        // The error names the Java interface and not the C# class Listener.
        Assert.Contains("NoSuchMethodError: com.example.ads.AdListener.onAdClicked", missing.Message, StringComparison.Ordinal);
        JavaBridge.Unregister("com.example.ads.AdLoader");
    }
}
