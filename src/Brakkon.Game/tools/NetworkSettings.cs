using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// The "network" object of <c>data/settings.json</c>: the connectivity check page and its marker, the host to ping
/// and the time service's host. Read like the other settings: a missing object or key keeps its default, a bad value
/// logs one line and keeps its default. Addresses are checked here, so nothing read from the file can change the
/// scheme, the path or the credentials of a request.
/// </summary>
public sealed record NetworkSettings
{
    /// <summary>The environment variable that stands in for the file: "off", or a local "host:port" for every question.</summary>
    public const string OverrideVariable = "BRAKKON_NETWORK";

    /// <summary>The time service's path; only its host (and port) is a setting.</summary>
    public const string TimeServicePath = "/api/json/utc/now";

    public const string SectionName = "network";

    /// <summary>A page served over plain HTTP whose first 80 characters carry <see cref="CheckMarker"/>.</summary>
    public string CheckPageUrl { get; init; } = "http://www.google.com/";

    public string CheckMarker { get; init; } = "schema.org/WebPage";

    public string PingHost { get; init; } = "google.com";

    /// <summary>Host and optional port ("example.com" or "127.0.0.1:8080").</summary>
    public string TimeServiceHost { get; init; } = "worldclockapi.com";

    /// <summary>Seconds a request may take before it counts as failed.</summary>
    public float TimeoutSeconds { get; init; } = 4f;

    /// <summary>False: no request leaves the machine; the check reads offline and the server time stays unknown.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The time service's endpoint.</summary>
    public Uri TimeServiceUri => new("http://" + TimeServiceHost + TimeServicePath);

    /// <summary>No network at all: what the test runs use.</summary>
    public static NetworkSettings Off { get; } = new() { Enabled = false };

    /// <summary>Every question to one host (a local server): its root page carries the marker.</summary>
    public static NetworkSettings Local(string hostAndPort, NetworkSettings basis) => basis with
    {
        CheckPageUrl = "http://" + hostAndPort + "/",
        PingHost = HostPart(hostAndPort),
        TimeServiceHost = hostAndPort,
    };

    /// <summary>This host's settings: the environment override, else the game's <c>data/settings.json</c>.</summary>
    public static NetworkSettings Current
    {
        get => HostServices.Current.Get(static () => new Slot { Value = LoadForProcess() }).Value;
        set => HostServices.Current.Get(static () => new Slot { Value = LoadForProcess() }).Value = value;
    }

    private sealed class Slot
    {
        public NetworkSettings Value = new();
    }

    private static NetworkSettings LoadForProcess()
    {
        var file = Load(Path.Combine(DataFolder.GameDataFolder, "settings.json"));
        var forced = Environment.GetEnvironmentVariable(OverrideVariable);
        if (string.IsNullOrEmpty(forced))
        {
            return file;
        }

        if (forced.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            return Off;
        }

        if (IsHostAndPort(forced))
        {
            Log.Info($"network: every request goes to {forced} ({OverrideVariable})");
            return Local(forced, file);
        }

        Log.Warning($"network: {OverrideVariable} must be \"off\" or host:port, got \"{SettingsValues.Clip(forced)}\"; using the settings");
        return file;
    }

    public static NetworkSettings Load(string settingsPath)
    {
        var d = new NetworkSettings();
        try
        {
            if (!File.Exists(settingsPath))
            {
                return d;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SectionName, out var net))
            {
                return d;
            }

            if (net.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"network settings: \"{SectionName}\" must be an object; using the defaults");
                return d;
            }

            var v = new SettingsValues(net, "network settings");
            return d with
            {
                Enabled = v.Bool("enabled", d.Enabled),
                CheckPageUrl = v.Text("checkPageUrl", d.CheckPageUrl, IsCheckPage, "an absolute http or https address"),
                CheckMarker = v.Text("checkMarker", d.CheckMarker, static s => s.Length is > 0 and <= 80 && !s.Any(char.IsControl), "a text of 1 to 80 characters"),
                PingHost = v.Text("pingHost", d.PingHost, IsHost, "a host name or address"),
                TimeServiceHost = v.Text("timeServiceHost", d.TimeServiceHost, IsHostAndPort, "a host with an optional port"),
                TimeoutSeconds = v.Number("timeoutSeconds", d.TimeoutSeconds, 0.2f, 30f),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"network settings: cannot read {Path.GetFileName(settingsPath)} ({e.Message}); using the defaults");
            return d;
        }
    }

    internal static bool IsCheckPage(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(u.UserInfo) && s.Length <= 2000;

    /// <summary>Letters, digits, dots and hyphens, or an IP address: nothing that could start a path or credentials.</summary>
    internal static bool IsHost(string s)
    {
        if (s.Length is 0 or > 253)
        {
            return false;
        }

        // A plain name first: the address parser is only loaded for what a name cannot be (an IPv6 address).
        return (s.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-') && s[0] != '-' && s[0] != '.')
            || System.Net.IPAddress.TryParse(s.Trim('[', ']'), out _);
    }

    internal static bool IsHostAndPort(string s)
    {
        var colon = s.LastIndexOf(':');
        if (colon < 0 || s.EndsWith(']'))
        {
            return IsHost(s);
        }

        var port = s[(colon + 1)..];
        return IsHost(s[..colon])
            && int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535;
    }

    private static string HostPart(string hostAndPort)
    {
        var colon = hostAndPort.LastIndexOf(':');
        return colon < 0 || hostAndPort.EndsWith(']') ? hostAndPort : hostAndPort[..colon];
    }
}
