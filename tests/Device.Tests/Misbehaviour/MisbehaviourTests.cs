/*
 * Runs the simulated phone under profiles that ask for faults in its network, background trips,
 * disk and SDK callbacks, and checks both the effect and that it repeats. Most tests build a
 * profile from a JSON snippet, start a headless host on it, step time and record what the app
 * sees. Repeatability is checked by running the same steps on a new host with the same seed and
 * comparing the whole record, often with another seed as a contrast. Engine state is static, so
 * one host is disposed before the next one starts.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Device.Ads;
using Device.Identity;
using Device.Misbehaviour;
using Device.Profile;
using Engine;
using Engine.Hosting;

namespace DeviceTests.Misbehaviour;

/// <summary>
/// The phone misbehaves as its profile's "misbehaviour" section asks, the same way on every run of one seed, and
/// a profile without the section is the kind phone of before.
/// </summary>
[Collection("Engine")]
public sealed class MisbehaviourTests
{
    /// <summary>
    /// The snippet goes in as raw JSON, not as a quoted string. In this literal doubled braces mark
    /// the inserted values and single braces are plain JSON.
    /// </summary>
    private static DeviceProfile Profile(string misbehaviour, int seed = 1) =>
        DeviceProfile.Parse(Encoding.UTF8.GetBytes($$"""{ "seed": {{seed}}, "sections": { "misbehaviour": {{misbehaviour}} } }"""), "phone.json");

    /// <summary>
    /// The second value is a part of the expected message. In the case with two chances of 0.6,
    /// each is in range alone but their sum of 1.2 is not.
    /// </summary>
    [Theory]
    [InlineData("""{ "network": { "state": "sometimes" } }""", "")]
    [InlineData("""{ "network": { "state": "dropping", "upSeconds": 0 } }""", "network.upSeconds must be above 0")]
    [InlineData("""{ "background": { "forSeconds": -1 } }""", "background.forSeconds must be above 0")]
    [InlineData("""{ "callbacks": { "mopub": { "drop": 1.5 } } }""", "drop must be a chance from 0 to 1")]
    [InlineData("""{ "callbacks": { "mopub": { "drop": 0.6, "double": 0.6 } } }""", "together must be at most 1")]
    [InlineData("""{ "callbacks": { "admob": { "drop": 0.1 } } }""", "callbacks.admob: no such SDK")]
    [InlineData("""{ "callbacks": { "mopub": { "dorp": 0.1 } } }""", "dorp")]
    [InlineData("""{ "disk": { "fullAtBytes": -5 } }""", "disk.fullAtBytes must be 0 or more")]
    [InlineData("""{ "remoteConfig": { "changes": [null] } }""", "remoteConfig.changes must be a list")]
    public void A_misbehaviour_out_of_its_range_names_the_section_and_what_is_wrong(string misbehaviour, string problem)
    {
        // Parsing alone must throw, before any host exists.
        var e = Assert.Throws<DeviceProfileException>(() => Profile(misbehaviour));

        Assert.StartsWith("sections.misbehaviour", e.Field, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    /// <summary>The network's state at the end of each of <paramref name="seconds"/> one-second steps.</summary>
    private static List<bool> NetworkOver(DeviceProfile profile, int seconds)
    {
        // A host of its own for each call lets two lists be compared as two separate runs. The
        // network is sampled once a second, so a change that reverts between two samples is not
        // seen.
        using var host = new HeadlessHost(profile: profile);
        var states = new List<bool>();
        for (int i = 0; i < seconds; i++)
        {
            host.StepSeconds(1f);
            states.Add(NetworkConnection.IsReachable);
        }
        return states;
    }

    [Fact]
    public void A_dropping_network_goes_down_and_up_in_spells_drawn_from_the_seed_and_an_unreachable_one_stays_down()
    {
        const string dropping = """{ "network": { "state": "dropping", "upSeconds": 4, "downSeconds": 3 } }""";

        List<bool> first = NetworkOver(Profile(dropping, seed: 7), 40);
        List<bool> again = NetworkOver(Profile(dropping, seed: 7), 40);
        List<bool> other = NetworkOver(Profile(dropping, seed: 8), 40);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Contains(false, first);
        // Spells of exactly 4 s up and 3 s down would give about 17 down samples in 40. The wide
        // range leaves room for lengths drawn from the seed.
        Assert.InRange(first.Count(up => !up), 6, 30);
        Assert.All(NetworkOver(Profile("""{ "network": { "state": "unreachable" } }"""), 5), Assert.False);
        // The profile's top-level switch takes the network down as well, without a misbehaviour
        // section.
        Assert.All(NetworkOver(DeviceProfile.Parse("""{ "networkReachable": false }"""u8, "p.json"), 3), Assert.False);
        Assert.All(NetworkOver(new DeviceProfile(), 5), Assert.True);
    }

    [Fact]
    public async Task Without_a_network_a_request_fails_as_an_unreachable_one_does_and_one_on_the_wire_breaks_when_it_goes()
    {
        // Port 0 lets the system pick a free port, which the address below reads back.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // A server that takes the request and never answers.
        Task<TcpClient> accepted = listener.AcceptTcpClientAsync();
        using var client = new HttpClient(new PhoneNetworkHandler());
        string address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        using var host = new HeadlessHost();
        try
        {
            AppInfo.InternetReachability = Reachability.NotReachable;
            var offline = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(address));
            Assert.Equal(HttpRequestError.ConnectionError, offline.HttpRequestError);
            Assert.Contains("unreachable", offline.Message, StringComparison.Ordinal);

            AppInfo.InternetReachability = Reachability.ViaLocalAreaNetwork;
            // Stays pending because the server never answers. The accept is awaited before the
            // network goes, so the failure below is that of an open connection and not of a
            // request refused at the start.
            Task<HttpResponseMessage> waiting = client.GetAsync(address);
            using TcpClient server = await accepted.WaitAsync(TimeSpan.FromSeconds(10));
            AppInfo.InternetReachability = Reachability.NotReachable;
            // If the request hung, the wait would end in a TimeoutException, which is not the
            // expected type, and the test would fail.
            var lost = await Assert.ThrowsAsync<HttpRequestException>(() => waiting.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(HttpRequestError.ConnectionError, lost.HttpRequestError);
        }
        finally
        {
            listener.Stop();
        }
    }

    private sealed class PauseWatcher : Component
    {
        public readonly List<(bool Paused, float At)> Seen = [];

        protected override void OnApplicationPause(bool paused) => Seen.Add((paused, Time.RealtimeSinceStartup));
    }

    [Fact]
    public void Headless_the_app_goes_to_the_background_and_back_on_the_seed_s_schedule_through_the_window_s_pause()
    {
        // One whole run on the given seed, returning the pause changes with their times.
        List<(bool, float)> Trips(int seed)
        {
            using var host = new HeadlessHost(profile: Profile("""{ "background": { "everySeconds": 4, "forSeconds": 1 } }""", seed));
            PauseWatcher watcher = new SceneObject("watcher").AddComponent<PauseWatcher>();
            float gameBefore = Time.TimeSinceStart;
            host.StepSeconds(20f);
            // Game time stands still while in the background, as when the window loses the focus.
            Assert.True(Time.TimeSinceStart - gameBefore < 19.5f);
            return [.. watcher.Seen];
        }

        List<(bool Paused, float At)> first = Trips(3);

        // The times are compared too, so the second run must pause and resume at exactly the same
        // moments.
        Assert.Equal(first, Trips(3));
        // A cycle of 4 s in front and 1 s behind fits four times into 20 s, giving about 8
        // changes, two for each trip.
        Assert.InRange(first.Count, 4, 12);
        // The changes must alternate, starting with a pause: even positions are true and odd ones
        // false.
        Assert.Equal(first.Select((_, i) => i % 2 == 0), first.Select(s => s.Paused));
    }

    [Fact]
    public void A_full_disk_fails_writes_as_dotnet_reports_one_keeps_the_preferences_in_memory_and_writes_them_once_freed()
    {
        // A limit of 0 bytes makes even a one-byte claim fail from the start, until the disk is
        // freed after 3 s.
        using var host = new HeadlessHost(profile: Profile("""{ "disk": { "fullAtBytes": 0, "freeAfterSeconds": 3 } }"""));
        string file = Path.Combine(host.DataDirectory, "preferences.json");
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level >= LogLevel.Error) errors.Add(text);
        }
        // The event is static, so the handler must come off again in the finally block or it would
        // outlive this test.
        EngineLog.Logged += OnLog;
        try
        {
            var full = Assert.Throws<IOException>(() => DiskSpace.Claim("/data/x", 1));
            Assert.Equal((DiskSpace.DiskFullErrorNumber, "No space left on device : '/data/x'"), (full.HResult, full.Message));
            Assert.True(DiskSpace.IsDiskFull(full));

            Preferences.SetInt("coins", 42);
            Preferences.Flush();
            // The failed write shows up as a logged error. Flush itself does not throw, or the
            // test would end there.
            Assert.Contains(errors, e => e.Contains("No space left on device", StringComparison.Ordinal));
            // The file may be missing or hold older content, but it must not hold the new value.
            Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("42", StringComparison.Ordinal));
            Assert.Equal(42, Preferences.GetInt("coins"));

            // Steps past the 3 s. The value is not set again, so the next flush has to write what
            // was kept in memory.
            host.StepSeconds(5f);
            Preferences.Flush();
            Assert.Contains("\"coins\": 42", File.ReadAllText(file), StringComparison.Ordinal);
            Assert.Contains(PhoneMisbehaviour.MetSoFar, m => m == "disk freed");
        }
        finally
        {
            EngineLog.Logged -= OnLog;
        }
    }

    [Fact]
    public void Callback_faults_repeat_on_one_seed_and_each_callback_meets_at_most_one()
    {
        // Offers 40 numbered callbacks, one per frame, and returns those that ran as
        // "number@frame". Comparing two such lists therefore checks timing as well as order.
        List<string> Deliveries(int seed)
        {
            // The four chances add up to 0.8, so about 8 of the 40 callbacks should meet each
            // fault and about 8 none.
            using var host = new HeadlessHost(profile: Profile(
                """{ "callbacks": { "mopub": { "delay": 0.2, "delaySeconds": 1, "double": 0.2, "drop": 0.2, "reorder": 0.2 } } }""", seed));
            var got = new List<string>();
            CallbackFaults faults = CallbackFaults.For("mopub");
            for (int i = 0; i < 40; i++)
            {
                // A for loop's variable is shared by its closures, so a callback that runs late
                // would record a later number without this copy.
                int n = i;
                faults.Deliver(() => got.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@" + Time.FrameCount));
                host.Step();
            }
            // Gives callbacks held back by the 1 s delay time to arrive before the list is
            // returned.
            host.StepSeconds(3f);
            return got;
        }

        List<string> first = Deliveries(5);
        List<int> numbers = [.. first.Select(d => int.Parse(d.Split('@')[0], System.Globalization.CultureInfo.InvariantCulture))];

        Assert.Equal(first, Deliveries(5));
        Assert.NotEqual(first, Deliveries(6));
        Assert.True(numbers.Distinct().Count() < 40, "some dropped");
        Assert.True(numbers.Count > numbers.Distinct().Count(), "some doubled");
        // A number followed by a smaller one is enough, whether a delay or a reorder caused it.
        Assert.True(numbers.Zip(numbers.Skip(1)).Any(p => p.First > p.Second), "some out of order");
        // Dropped numbers form no group here, so this only bounds those that arrived: once, or
        // twice when doubled.
        Assert.All(numbers.GroupBy(n => n), g => Assert.InRange(g.Count(), 1, 2));

        // On the default profile the callbacks run at once, since no frame is stepped before the
        // list is checked.
        using var kind = new HeadlessHost();
        var once = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            CallbackFaults.For("mopub").Deliver(() => once.Add(n));
        }
        Assert.Equal(Enumerable.Range(0, 10), once);
        Assert.False(CallbackFaults.For("appsflyer").NeverStarts);
    }

    [Fact]
    public void An_install_draws_its_attribution_id_once_keeps_it_across_launches_and_installs_on_one_seed_differ()
    {
        string a = Directory.CreateTempSubdirectory("identity-a-").FullName;
        string b = Directory.CreateTempSubdirectory("identity-b-").FullName;
        try
        {
            // Stands for one launch: the host is disposed on return, so a second call on the same
            // directory has only what was saved there.
            string First(string dir)
            {
                using var host = new HeadlessHost(dir, new DeviceProfile());
                return global::Device.AppsFlyer.AppsFlyerSdk.getAppsFlyerId();
            }
            string idA = First(a);

            // Thirteen digits, a dash, then nineteen digits that do not start with 0.
            Assert.Matches(@"^\d{13}-[1-9]\d{18}$", idA);
            Assert.Equal(idA, First(a));
            // Both launches use a default profile and so the same seed; only the data directory
            // differs.
            Assert.NotEqual(idA, First(b));
            Assert.True(File.Exists(Path.Combine(a, InstallIdentity.FileName)));

            // Scoped to the try block, so it is disposed before the finally block deletes its
            // directory.
            using var host = new HeadlessHost(a, new DeviceProfile());
            var inventory = new AdInventory("mopub", 1);
            AdImpression one = inventory.Impression(AdFormat.Interstitial, "unit", "", new AdSourceSettings());
            AdImpression two = inventory.Impression(AdFormat.Interstitial, "unit", "", new AdSourceSettings());
            Assert.NotEqual(one.ImpressionId, two.ImpressionId);
            Assert.True(Guid.TryParse(one.ImpressionId, out _));
        }
        finally
        {
            Directory.Delete(a, recursive: true);
            Directory.Delete(b, recursive: true);
        }
    }
}
