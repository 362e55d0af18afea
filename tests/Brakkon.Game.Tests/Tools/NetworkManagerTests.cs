using System.Diagnostics;
using System.Text;
using Brakkon.Engine;
using KorvatTools;

namespace Brakkon.Game.Tests.Tools;

/// <summary>
/// The connectivity check, the time answer and the published state, against a real HTTP server on 127.0.0.1 that
/// each test starts itself; time-outs are short and decide the slow cases.
/// </summary>
[Collection("Statics")]
public sealed class NetworkManagerTests
{
    private const string Marker = "schema.org/WebPage";
    private const string Page = "<!doctype html><html itemscope=\"\" itemtype=\"http://schema.org/WebPage\" lang=\"en\"><head><title>x</title>";

    private static HttpClient Client(double seconds = 3) => WebProbe.NewClient(TimeSpan.FromSeconds(seconds));

    private static async Task<string> Head(LoopbackServer server, double timeout = 3)
    {
        using var client = Client(timeout);
        return await WebProbe.GetHtmlFromUriAsync(client, server.Root);
    }

    public static TheoryData<string, int, string, long, bool> Pages => new()
    {
        { "the check page", 200, Page, 0, true },
        { "a captive login page without the marker", 200, "<html><head><title>Sign in to the hotel Wi-Fi</title></head><body>" + new string(' ', 80), 0, false },
        { "the marker past the first 80 characters", 200, new string(' ', 80) + Page, 0, false },
        { "status 298, the last that counts", 298, Page, 0, true },
        { "status 299", 299, Page, 0, false },
        { "status 404", 404, Page, 0, false },
        { "status 500", 500, Page, 0, false },
        { "a huge page", 200, Page, 40_000_000, true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task The_check_page_reads_online_only_with_the_marker_in_a_good_answer(string name, int status, string body, long extra, bool online)
    {
        using var server = new LoopbackServer(LoopbackServer.Http(status, body, extraLength: extra)) { TrailingBodyBytes = extra };
        var html = await Head(server);
        Assert.True(online == html.Contains(Marker, StringComparison.Ordinal), name);
        Assert.Equal(status is >= 200 and <= 298 ? WebProbe.PageHeadLength : 0, html.Length);
    }

    [Fact]
    public async Task A_short_page_fills_the_rest_of_the_80_characters_with_nul()
    {
        using var server = new LoopbackServer(LoopbackServer.Http(200, "<p>hi</p>"));
        var html = await Head(server);
        Assert.Equal(80, html.Length);
        Assert.StartsWith("<p>hi</p>", html, StringComparison.Ordinal);
        Assert.All(html[9..], c => Assert.Equal('\0', c));
    }

    public static TheoryData<string> BrokenServers => new() { "garbage", "slow", "refused" };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public async Task A_broken_server_reads_as_offline_and_a_failed_time(string kind)
    {
        using var server = new LoopbackServer(kind == "garbage" ? "\0\u00ff NOT HTTP AT ALL\r\n\r\n\u0001"u8.ToArray() : LoopbackServer.Stall);
        var port = server.Port;
        if (kind == "refused")
        {
            server.Dispose();
        }

        using var client = Client(0.4);
        var root = "http://127.0.0.1:" + port + "/";
        var watch = Stopwatch.StartNew();
        Assert.Equal("", await WebProbe.GetHtmlFromUriAsync(client, root));
        var time = await WebProbe.GetServerTimeAsync(client, new Uri(root + "api/json/utc/now"));
        Assert.Equal(new NetworkManager.Result(false, 0), time);
        // The time-out bounds both questions: a stalled server never holds a caller for long.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), kind);
    }

    public static TheoryData<string, int, string, bool, long> TimeAnswers => new()
    {
        { "the time", 200, "{\"currentFileTime\":134000000000000000}", true, 134000000000000000 },
        { "only the member", 200, "{\"currentFileTime\":5}", true, 5 },
        { "other members, no time", 200, "{\"$id\":\"1\",\"currentDateTime\":\"2026-12-25T07:00Z\"}", true, 0 },
        { "an empty object", 200, "{}", false, 0 },
        { "a body of 5 characters", 200, "{   }", false, 0 },
        { "a body of 6 characters", 200, "{    }", true, 0 },
        { "any status is read", 500, "{\"currentFileTime\":77}", true, 77 },
        { "status 299 is read too", 299, "{\"currentFileTime\":78}", true, 78 },
        { "not JSON", 200, "<html>Service unavailable</html>", false, 0 },
        { "the time as text", 200, "{\"currentFileTime\":\"134000000000000000\"}", true, 0 },
        { "a time beyond 64 bits", 200, "{\"currentFileTime\":1e30}", true, 0 },
        { "a list", 200, "[1,2,3,4,5,6]", true, 0 },
    };

    [Theory]
    [MemberData(nameof(TimeAnswers))]
    public async Task The_time_answer_gives_success_and_the_file_time_as_the_rules_say(string name, int status, string body, bool success, long fileTime)
    {
        using var server = new LoopbackServer(LoopbackServer.Http(status, body, "application/json"));
        using var client = Client();
        var result = await WebProbe.GetServerTimeAsync(client, new Uri(server.Root + "api/json/utc/now"));
        Assert.True(new NetworkManager.Result(success, fileTime) == result, $"{name}: {result}");
    }

    [Fact]
    public async Task A_huge_time_answer_is_a_failed_request()
    {
        var body = "{\"currentFileTime\":134000000000000000,\"pad\":\"" + new string('x', WebProbe.MaxTimeAnswerBytes) + "\"}";
        using var server = new LoopbackServer(LoopbackServer.Http(200, body, "application/json"));
        using var client = Client();
        var result = await WebProbe.GetServerTimeAsync(client, new Uri(server.Root + "api/json/utc/now"));
        Assert.Equal(new NetworkManager.Result(false, 0), result);
    }

    /// <summary>A host whose network goes to <paramref name="server"/> (or nowhere), with a manager on it.</summary>
    private sealed class ManagerFixture : IDisposable
    {
        public readonly GameHost Host = new(new HostOptions { EchoLog = false, Seed = 2 });
        public readonly List<bool> States = new();
        public readonly List<int> Pings = new();
        public readonly NetworkManager Manager;

        public ManagerFixture(LoopbackServer? server)
        {
            NetworkSettings.Current = server is null ? NetworkSettings.Off : NetworkSettings.Local(server.HostAndPort, new NetworkSettings { TimeoutSeconds = 1f });
            Manager = NetworkManager.Instance;
            Manager.onNetworkStateChange += States.Add;
            Manager.onPingChange += Pings.Add;
        }

        /// <summary>Frames until <paramref name="done"/> holds; the deadline only ends a failing wait.</summary>
        public void StepUntil(Func<bool> done, double seconds = 15)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed.TotalSeconds < seconds, "waited too long");
                Host.StepFrames(1);
                Thread.Sleep(5);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Offline_from_the_start_publishes_false_once_and_then_nothing()
    {
        using var f = new ManagerFixture(null);
        Assert.Null(f.Manager.isInternetConnected);
        Assert.False(f.Manager.IsInternetConnected); // nothing published yet reads as offline
        f.StepUntil(() => f.Manager.LatestCheck == false);
        f.Host.StepFrames(1);
        f.Host.StepFrames(30);
        Assert.Equal([false], f.States);

        // A background verdict is published once, on the next frame.
        f.Manager.SetLatestCheck(true);
        Assert.Equal([false], f.States);
        f.Host.StepFrames(1);
        f.Host.StepFrames(10);
        Assert.Equal([false, true], f.States);
        Assert.True(f.Manager.IsInternetConnected);
    }

    [Fact]
    public void A_real_check_page_goes_online_and_a_captive_page_brings_it_back_offline()
    {
        using var server = new LoopbackServer(LoopbackServer.Http(200, Page));
        using var f = new ManagerFixture(server);
        f.StepUntil(() => f.States.Count >= 1);
        Assert.Equal([true], f.States);

        server.Answer = LoopbackServer.Http(200, "<html><body>Please log in</body></html>" + new string(' ', 60));
        f.StepUntil(() => f.States.Count >= 2);
        Assert.Equal([true, false], f.States);
        Assert.True(server.Requests >= 2);
    }

    [Fact]
    public void The_managers_time_question_calls_back_once_with_the_answer()
    {
        using var server = new LoopbackServer(LoopbackServer.Http(200, "{\"currentFileTime\":134000000000000001}", "application/json"));
        using var f = new ManagerFixture(server);
        var answers = new List<NetworkManager.Result>();
        f.Manager.GetServerTime(answers.Add);
        f.StepUntil(() => answers.Count > 0);
        f.Host.StepFrames(5);
        Assert.Equal([new NetworkManager.Result(true, 134000000000000001)], answers);
    }

    [Fact]
    public void A_change_of_ping_is_raised_with_the_value_before_it()
    {
        using var f = new ManagerFixture(null);
        f.Manager.Ping = 35;
        f.Manager.Ping = 35;
        f.Manager.Ping = 12;
        Assert.Equal([0, 35], f.Pings);
        Assert.Equal(12, f.Manager.Ping);
    }

    [Fact]
    public void A_second_manager_gives_way_to_the_first()
    {
        using var f = new ManagerFixture(null);
        var second = new GameObject("Another").AddComponent<NetworkManager>();
        f.Host.StepFrames(1);
        Assert.False(second);
        Assert.Same(f.Manager, NetworkManager.Instance);
    }

    public static TheoryData<string, string, string> Settings => new()
    {
        { "timeServiceHost", "127.0.0.1:8080", "127.0.0.1:8080" },
        { "timeServiceHost", "time.example.org", "time.example.org" },
        { "timeServiceHost", "evil.example/steal?x=", "worldclockapi.com" },
        { "timeServiceHost", "user@evil.example", "worldclockapi.com" },
        { "timeServiceHost", "host:99999", "worldclockapi.com" },
        { "checkPageUrl", "https://example.org/", "https://example.org/" },
        { "checkPageUrl", "file:///etc/passwd", "http://www.google.com/" },
        { "checkPageUrl", "http://user:secret@example.org/", "http://www.google.com/" },
        { "pingHost", "-c 1 example.org", "google.com" },
        { "pingHost", "::1", "::1" },
        { "checkMarker", "", "schema.org/WebPage" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Network_settings_keep_only_addresses_that_cannot_change_a_request(string key, string value, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), "brakkon-net-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ \"network\": { \"" + key + "\": " + System.Text.Json.JsonSerializer.Serialize(value) + " } }", Encoding.UTF8);
        try
        {
            var s = NetworkSettings.Load(path);
            var got = key switch
            {
                "timeServiceHost" => s.TimeServiceHost,
                "checkPageUrl" => s.CheckPageUrl,
                "pingHost" => s.PingHost,
                _ => s.CheckMarker,
            };
            Assert.Equal(expected, got);
            Assert.Equal(NetworkSettings.TimeServicePath, s.TimeServiceUri.AbsolutePath);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_shipped_settings_name_every_network_value()
    {
        var s = NetworkSettings.Load(Path.Combine(DataFolder.GameDataFolder, "settings.json"));
        Assert.True(s.Enabled);
        Assert.Equal("http", new Uri(s.CheckPageUrl).Scheme);
        Assert.False(string.IsNullOrEmpty(s.CheckMarker));
        Assert.Equal("http://" + s.TimeServiceHost + "/api/json/utc/now", s.TimeServiceUri.ToString());
    }
}
