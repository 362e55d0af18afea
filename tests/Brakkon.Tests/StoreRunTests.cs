/*
 * Runs the game headless through Program.Main with the store folder in a chosen state, then
 * compares the report with what is on disk. Run supplies the common arguments and returns the exit
 * code with the parsed report; a test that needs a broken store must prepare it under DataDir
 * before calling Run. The last test skips the full run and checks only how the report is built
 * when collecting the game's fields fails.
 */
using System.Text.Json;

namespace Brakkon.Tests;

/// <summary>Whole runs against a damaged or unwritable store folder.</summary>
[Collection("Process")]
public sealed class StoreRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-store-run-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    private string Prefs => Path.Combine(DataDir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Starts one game on the shared data folder. The old report is deleted first, so a run that
    /// writes none fails on reading instead of passing on stale results; deleting a missing file
    /// does nothing. The report is cloned because its document is disposed on return.
    /// </summary>
    private (int Code, JsonElement Report) Run(params string[] extra)
    {
        var report = Path.Combine(_dir, "report.json");
        File.Delete(report);
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--report", report };
        args.AddRange(extra);
        var code = Program.Main(args.ToArray());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (code, doc.RootElement.Clone());
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_reported_as_not_saved()
    {
        // Tests run as root, so a read-only folder would not stop writes; a folder where the file belongs does.
        Directory.CreateDirectory(Prefs);

        var (code, r) = Run("--start", "endless", "--map", "4", "--seconds", "3");

        Assert.Equal(0, code);
        Assert.False(r.GetProperty("storeSaved").GetBoolean());
        // At least two failures are required, and the log must name one at quit, so a single
        // failed write does not satisfy the test. The exit code still has to be 0.
        Assert.True(r.GetProperty("storeWriteErrors").GetInt32() >= 2);
        var log = File.ReadAllText(Path.Combine(DataDir, "brakkon.log"));
        Assert.Contains("at quit", log);
    }

    [Fact]
    public void A_good_store_is_reported_as_saved()
    {
        var (code, r) = Run("--start", "endless", "--map", "4", "--seconds", "3");

        Assert.Equal(0, code);
        Assert.True(r.GetProperty("storeSaved").GetBoolean());
        Assert.Equal(0, r.GetProperty("storeWriteErrors").GetInt32());
    }

    /// <summary>
    /// Three kinds of damage: a byte that is never valid in UTF-8, an escape that parses as JSON
    /// but cannot be decoded to a string, and well-formed JSON whose value is a number rather than
    /// text.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedStores => new()
    {
        { "invalid UTF-8", [.. "{\"a\": \""u8, 0xFF, .. "\"}"u8] },
        { "an unpaired surrogate", "{\"a\": \"\\ud800\"}"u8.ToArray() },
        { "a number value", "{\"a\": 3}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_never_stops_the_game_and_is_kept_aside(string what, byte[] contents)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(Prefs, contents);

        var (code, r) = Run("--seconds", "1");

        Assert.True(code == 0, what);
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        // Exactly one copy must exist, byte for byte equal to the damaged input, so the player's
        // data can still be examined or recovered.
        var aside = Assert.Single(Directory.GetFiles(DataDir, "prefs.json.damaged-*"));
        Assert.Equal(contents, File.ReadAllBytes(aside));
    }

    [Fact]
    public void The_report_is_written_even_when_its_game_fields_throw()
    {
        var exceptions = new List<string>();

        // The exception must not escape: the call returns an empty field set and adds one "type:
        // message" entry to the list, which Build then puts in the report.
        var fields = Program.GameFieldsOrNone(() => throw new InvalidOperationException("Cannot transcode invalid UTF-8"), exceptions);

        Assert.Empty(fields);
        Assert.Equal("InvalidOperationException: Cannot transcode invalid UTF-8", Assert.Single(exceptions));
        Assert.Contains("\"exceptions\"", RunReport.Build(new RunStats(), 0, exceptions, 1, fields));
    }
}
