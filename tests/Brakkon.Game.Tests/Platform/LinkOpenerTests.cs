/*
 * Verifies which addresses LinkOpener hands to the operating system and in what form. A recording
 * starter replaces the real process starter, so a test reads the ProcessStartInfo that would have
 * been launched, while a log handler collects warnings for the refusals. The last test goes
 * through a VtrLoadLevel component and steps the host to check the delay before opening.
 */
using System.Diagnostics;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game.Tests.Platform;

[Collection("Statics")]
public sealed class LinkOpenerTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly RecordingStarter _starter = new();
    private readonly List<string> _warnings = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the starter is installed on the
    /// opener that belongs to this host.
    /// </summary>
    public LinkOpenerTests()
    {
        LinkOpener.Current.UseStarter(_starter);
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The handler goes first, so warnings logged while the host shuts down are not collected.
        Log.MessageLogged -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
        {
            _warnings.Add(message);
        }
    }

    private sealed class RecordingStarter : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();

        /// <summary>
        /// Returning true makes Open report success although no process runs.
        /// </summary>
        public bool Start(ProcessStartInfo info)
        {
            Started.Add(info);
            return true;
        }
    }

    /// <summary>
    /// A null expectation means refusal, as for the raw space. Otherwise the normalised address is
    /// expected: scheme and host in lower case, path case kept, a backtick as %60 and a pipe as
    /// %7C.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/a b", null)]
    [InlineData("HTTPS://Example.com/Path?q=1&r=2", "https://example.com/Path?q=1&r=2")]
    [InlineData("https://example.com/$(reboot)`id`;ls|cat", "https://example.com/$(reboot)%60id%60;ls%7Ccat")]
    public void An_http_or_https_address_starts_the_system_opener_with_the_address_as_its_only_argument(string address, string? expected)
    {
        var opened = LinkOpener.Current.Open(address);
        if (expected is null)
        {
            Assert.False(opened);
            Assert.Empty(_starter.Started);
            return;
        }

        Assert.True(opened);
        var info = Assert.Single(_starter.Started);
        // With no shell and a single ArgumentList entry, characters such as ; or $( reach the
        // opener as plain text.
        Assert.False(info.UseShellExecute);
        Assert.Equal(LinkOpener.OpenerProgram(), info.FileName);
        Assert.Equal("", info.Arguments);
        Assert.Equal(expected, Assert.Single(info.ArgumentList));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("--help")]
    [InlineData("https://")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/\tx")]
    public void Anything_else_is_refused_with_a_warning_and_starts_nothing(string? address)
    {
        Assert.False(LinkOpener.Current.Open(address));
        Assert.Empty(_starter.Started);
        var warning = Assert.Single(_warnings);
        Assert.StartsWith("link refused", warning, StringComparison.Ordinal);
        // The address with a line break must not break the log line that reports it.
        Assert.DoesNotContain('\n', warning);
    }

    [Fact]
    public void A_link_button_opens_its_address_after_its_delay_in_game_time()
    {
        var go = new GameObject("PrivacyButton");
        var loader = go.AddComponent<VtrLoadLevel>();
        loader.urlName = "https://example.com/privacy";
        loader.loadDelay = 1f;
        // The delay runs in game time, so it would never pass while the game is paused; LoadURL
        // has to set the scale back to 1 first.
        Time.timeScale = 0f;
        loader.LoadURL();
        Assert.Equal(1f, Time.timeScale);
        // 0.9 s is short of the 1 s delay, and the next step brings it to 1.1 s.
        _host.Step(0.9f);
        Assert.Empty(_starter.Started);
        _host.Step(0.2f);
        Assert.Equal("https://example.com/privacy", Assert.Single(Assert.Single(_starter.Started).ArgumentList));
    }
}
