using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>Records the kit's static ad events in order, each with whether it came inside a call the test made.</summary>
internal sealed class KitEventRecorder
{
    private readonly List<(string Name, bool InsideCall, int Frame)> _raised = [];
    private bool _inCall;

    public KitEventRecorder()
    {
        KTSDK.InterstitialDisplayEvent += () => Add("display");
        KTSDK.InterstitialCloseEvent += () => Add("close");
        KTSDK.InterstitialFailEvent += () => Add("fail");
        KTSDK.VideoDisplayEvent += () => Add("video display");
        KTSDK.VideoSuccessEvent += () => Add("success");
        KTSDK.VideoCancelEvent += () => Add("cancel");
        KTSDK.VideoFailEvent += () => Add("video fail");
    }

    /// <summary>The event names, oldest first.</summary>
    public List<string> Names => [.. _raised.Select(static r => r.Name)];

    /// <summary>Outcomes (close, fail, success, cancel) raised inside a call the test made through <see cref="Call"/>.</summary>
    public IEnumerable<string> OutcomesInsideCalls =>
        _raised.Where(static r => r.InsideCall && !r.Name.Contains("display", StringComparison.Ordinal)).Select(static r => r.Name);

    public void Call(Action action)
    {
        _inCall = true;
        try
        {
            action();
        }
        finally
        {
            _inCall = false;
        }
    }

    private void Add(string name) => _raised.Add((name, _inCall, Time.FrameCount));
}
