/*
 * Starts a real game host on a temporary folder and checks which store messages are visible. Tests
 * prepare prefs.json or its backup first, then Open starts the host, configures the encrypted
 * store, creates the notices and steps two frames. From there they advance time with Step and look
 * at the active state of the warning and the notice.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

/// <summary>What the player is shown about the store: the damage notice at start and the not-saved warning.</summary>
[Collection("Statics")]
public sealed class StoreNoticesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-notices-").FullName;
    private GameHost? _host;

    private string Prefs => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// The host is released before its data folder is deleted. It is null when a test fails before
    /// Open has created it.
    /// </summary>
    public void Dispose()
    {
        SecurePrefs.Unload();
        _host?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private StoreNotices Open()
    {
        _host = new GameHost(new HostOptions { DataFolder = _dir, EchoLog = false });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        var notices = StoreNotices.Create();
        _host.StepFrames(2);
        return notices;
    }

    [Fact]
    public void The_warning_stays_while_writes_fail_and_goes_once_the_file_is_written()
    {
        // Tests run as root, so a read-only folder would not stop writes; a folder where the file belongs does.
        Directory.CreateDirectory(Prefs);
        var notices = Open();
        Assert.False(notices.warning!.activeSelf);

        SecurePrefs.SetInt(StoredKeys.Money, 42);
        _host!.Step(1f);
        Assert.True(notices.warning.activeSelf);
        // The warning lasts as long as the failure does; time alone must not hide it.
        _host.Step(5f);
        Assert.True(notices.warning.activeSelf);

        Directory.Delete(Prefs);
        // Once the obstacle is gone, the pending write is retried without another set, which
        // creates the file and clears the warning.
        _host.Step(1.5f);
        Assert.False(notices.warning.activeSelf);
        Assert.True(File.Exists(Prefs));
    }

    /// <summary>
    /// No write is attempted here: a disabled store is enough to show the warning in the next
    /// frame.
    /// </summary>
    [Fact]
    public void The_warning_shows_when_the_encrypted_store_refuses_every_write()
    {
        var notices = Open();
        SecurePrefs.Disable();
        _host!.StepFrames(1);
        Assert.True(notices.warning!.activeSelf);
    }

    /// <summary>
    /// Stored values must be JSON strings, so the number 3 is damage. Alone it leaves nothing to
    /// keep; beside a readable b, that entry is kept. An array instead of an object is useless as a
    /// whole, so the backup is used.
    /// </summary>
    public static TheoryData<string, string?, string> Damage => new()
    {
        { "{\"a\": 3}", null, "could not be restored" },
        { "{\"a\": 3, \"b\": \"1\"}", null, "What could be read was kept" },
        { "[]", "{\"b\": \"1\"}", "Restored from the last backup" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_gets_a_short_notice_that_fades(string file, string? backup, string says)
    {
        File.WriteAllText(Prefs, file);
        if (backup is not null)
        {
            File.WriteAllText(PreferenceStore.BackupPath(Prefs, 1), backup);
        }

        var notices = Open();

        Assert.True(notices.notice!.activeSelf);
        Assert.Contains(says, notices.noticeText!.text);
        // Steps past the full display and fade times, with half a second to spare.
        _host!.Step(notices.noticeSeconds + notices.fadeSeconds + 0.5f);
        Assert.False(notices.notice.activeSelf);
        Assert.False(notices.warning!.activeSelf);
    }

    [Fact]
    public void A_second_start_up_scene_finds_the_notices_already_there()
    {
        var notices = Open();
        // Create hands back the existing instance, so returning to the start-up scene does not
        // stack a second canvas.
        Assert.Same(notices, StoreNotices.Create());
        Assert.Single(Canvas.ActiveCanvases, c => c.name == "StoreNotices");
    }

    [Fact]
    public void A_sound_store_shows_nothing()
    {
        File.WriteAllText(Prefs, "{\"a\": \"1\"}");
        var notices = Open();
        Assert.False(notices.notice!.activeSelf);
        Assert.False(notices.warning!.activeSelf);
    }
}
