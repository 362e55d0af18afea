using Brakkon.Engine;

namespace Brakkon.Game.Tests.Tools;

/// <summary>A headless host with frames of a binary-exact length (1/8 s), and the log lines it wrote.</summary>
public abstract class ToolsHostTest : IDisposable
{
    /// <summary>Real seconds per frame in <see cref="Frame"/>; exact in binary, so time sums compare exactly.</summary>
    protected const float FrameSeconds = 0.125f;

    protected readonly GameHost Host = new(new HostOptions { EchoLog = false });
    protected readonly List<(LogLevel Level, string Message)> Logged = new();

    protected ToolsHostTest()
    {
        // The host resets the log's subscribers, so subscribe after creating it.
        Log.MessageLogged += (level, message) => Logged.Add((level, message));
    }

    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame(FrameSeconds);
        }
    }

    protected int CountLogged(LogLevel level, string message) =>
        Logged.Count(l => l.Level == level && l.Message == message);

    public void Dispose()
    {
        Time.timeScale = 1f;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
