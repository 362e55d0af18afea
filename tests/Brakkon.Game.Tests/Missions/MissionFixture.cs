/*
 * Gives each mission test its own GameHost, captured log and configured SecurePrefs, and takes
 * them down again in Dispose. The log event and the prefs are static, so the derived classes share
 * the "Statics" collection, which stops xUnit from running them in parallel.
 */
using Brakkon.Engine;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

/// <summary>A host with a store in a fresh data folder of its own, the secure store configured, and the log captured.</summary>
public abstract class MissionFixture : IDisposable
{
    private readonly GameHost _host;
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate instance.
    /// </summary>
    private readonly Action<LogLevel, string> _logger;

    protected MissionFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "brakkon-missions-" + Guid.NewGuid().ToString("N"));
        _host = new GameHost(new HostOptions { EchoLog = false, DataFolder = Folder });
        _logger = (level, message) => Logged.Add((level, message));
        Log.MessageLogged += _logger;
        SecurePrefs.Configure(Persistence.PrefsFixture.Key, Persistence.PrefsFixture.NameIv);
    }

    protected string Folder { get; }

    protected GameHost Host => _host;

    protected List<(LogLevel Level, string Message)> Logged { get; } = [];

    public void Dispose()
    {
        Log.MessageLogged -= _logger;
        SecurePrefs.Unload();
        _host.Dispose();
        // Runs after the host is disposed; a folder that still can't be removed is left behind
        // rather than failing the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Both languages get the same text, so either language index reads it.
    /// </summary>
    protected static MissionObjective Objective(MissionType type, int target, MissionOperator op = MissionOperator.BIGGER_EQUALS, string text = "") =>
        new() { missionType = type, target = target, missionOperator = op, description = new LocalizedString(text, text) };

    protected static Mission MissionOf(int number, params MissionObjective[] objectives) =>
        new() { missionNumber = number, missionObjectives = [.. objectives] };
}
