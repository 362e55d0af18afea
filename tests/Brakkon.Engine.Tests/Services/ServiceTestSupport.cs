namespace Brakkon.Engine.Tests.Services;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("brakkon-test-").FullName;
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Resets the log, keeps it off the console and records what it is told, for one test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _echo = Log.EchoToConsole;

    public LogCapture()
    {
        Log.Reset();
        Log.EchoToConsole = false;
        Log.MessageLogged += (level, message) =>
        {
            lock (Lines)
            {
                Lines.Add((level, message));
            }
        };
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public List<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message).ToList();

    public void Dispose()
    {
        Log.Reset();
        Log.EchoToConsole = _echo;
    }
}
