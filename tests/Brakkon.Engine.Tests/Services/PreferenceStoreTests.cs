/*
 * Checks the everyday behaviour of PreferenceStore: setting, deleting and listing entries, the
 * file format, delayed writes, and the simpler cases of a missing, damaged or unwritable file.
 * Changes stay in memory until Flush, or until a Tick whose time lies far enough after the first
 * unsaved change. Time comes in solely through Tick, so tests step through delays without waiting.
 * Tests usually open a second store on the same path to see what is on disk, and compare the
 * captured log to make sure normal use is silent.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brakkon.Engine.Tests.Services;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// _log is not handed to the stores and yet collects what they log, and several tests assert an
/// exact number of lines.
/// </summary>
[Collection("Statics")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    private string PrefsPath => _dir["prefs.json"];

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Round_trip_through_the_file_keeps_every_entry_and_writes_sorted_valid_json()
    {
        // Neither folder exists yet, so the write has to create both.
        var path = _dir["nested/folder/prefs.json"];
        var store = new PreferenceStore(path);
        store.SetString("zeta", "last");
        store.SetString("Alpha", "upper");
        store.SetString("alpha", "lower");
        store.SetString("quote\"and\\slash", "line\nbreak\ttab");
        store.SetString("name", "Jürgen 警察 🚓");
        store.SetString("empty", "");
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.False(File.Exists(path + ".tmp"));
        var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        Assert.Equal(6, parsed.Count);

        var text = File.ReadAllText(path);
        // In ordinal order capitals come before small letters, so "Alpha" precedes "alpha". The
        // search text for the quoted name stops before its inner quote, which is escaped in the
        // file.
        var order = new[] { "\"Alpha\"", "\"alpha\"", "\"empty\"", "\"name\"", "\"quote", "\"zeta\"" }
            .Select(k => text.IndexOf(k, StringComparison.Ordinal)).ToArray();
        // A missing name gives -1, which could still pass the order check as a smallest first
        // item, so presence is checked separately.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);

        var reread = new PreferenceStore(path);
        Assert.Equal(store.Keys, reread.Keys);
        foreach (var key in store.Keys)
        {
            Assert.Equal(store.GetString(key), reread.GetString(key));
        }

        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Deletions_persist()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.SetString("c", "3");
        store.Flush();

        store.DeleteKey("b");
        store.Flush();
        Assert.Equal(["a", "c"], new PreferenceStore(PrefsPath).Keys);

        // Emptying the store must reach the disk as well, or the deleted entries would return at
        // the next start. Backups do not bring them back, since an empty object is a good file.
        store.DeleteAll();
        store.Flush();
        var reread = new PreferenceStore(PrefsPath);
        Assert.Equal(0, reread.Count);
        Assert.False(reread.HasKey("a"));
    }

    /// <summary>
    /// The store dates a change by the last tick before it. Set at 100.0 with the default delay of
    /// half a second, the first change is held at 100.49 and written at 100.5.
    /// </summary>
    [Fact]
    public void Tick_writes_only_after_the_store_has_been_dirty_for_the_delay_and_Flush_writes_at_once()
    {
        var store = new PreferenceStore(PrefsPath);
        store.Tick(100.0);
        store.SetString("score", "1");
        store.Tick(100.2);
        store.Tick(100.49);
        Assert.False(File.Exists(PrefsPath));

        store.Tick(100.5);
        Assert.Equal("1", new PreferenceStore(PrefsPath).GetString("score"));
        Assert.False(store.IsDirty);

        // Changes keep coming: the wait runs from the first unsaved change, so they are never held back for long.
        store.SetString("score", "2");
        store.Tick(100.7);
        // This second change does not restart the wait. The first unsaved one was made at 100.5,
        // so the write falls due at 101.0 and carries the newer value, 3.
        store.SetString("score", "3");
        store.Tick(100.99);
        Assert.Equal("1", new PreferenceStore(PrefsPath).GetString("score"));
        store.Tick(101.0);
        Assert.Equal("3", new PreferenceStore(PrefsPath).GetString("score"));

        store.SetString("score", "4");
        store.Flush();
        Assert.Equal("4", new PreferenceStore(PrefsPath).GetString("score"));
    }

    /// <summary>
    /// Without an earlier tick the store has no time for the change, so the wait begins at the
    /// first one: 50 plus 2 seconds gives 52, and 51.9 is too early.
    /// </summary>
    [Fact]
    public void A_change_before_any_tick_waits_the_delay_from_the_first_tick()
    {
        var store = new PreferenceStore(PrefsPath) { WriteDelaySeconds = 2 };
        store.SetString("k", "v");
        store.Tick(50);
        store.Tick(51.9);
        Assert.False(File.Exists(PrefsPath));
        store.Tick(52);
        Assert.True(File.Exists(PrefsPath));
    }

    /// <summary>
    /// A change is recognised by comparing with the stored value, so code that sets the same
    /// preferences over and over causes no disk writes.
    /// </summary>
    [Fact]
    public void Setting_the_same_value_or_deleting_a_missing_key_does_not_dirty_the_store()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetString("k", "v");
        store.Flush();

        store.SetString("k", "v");
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Null_value_is_stored_as_empty_and_null_key_is_ignored_with_an_error()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("k", null!);
        Assert.True(store.HasKey("k"));
        // A null value becomes an existing entry with an empty string, so the default is not used;
        // that is for names that are absent.
        Assert.Equal("", store.GetString("k", "default"));
        Assert.Equal("default", store.GetString("other", "default"));

        // A null name is logged instead of thrown, and leaves the one existing entry alone.
        store.SetString(null!, "v");
        Assert.Equal(1, store.Count);
        Assert.Single(_log.Of(LogLevel.Error));
    }

    /// <summary>
    /// None of these holds a single usable entry. An empty file counts as damage here, unlike a
    /// missing file or an empty object, which are both normal starts.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81] },
        { "a JSON array", Encoding.UTF8.GetBytes("[\"a\", \"b\"]") },
        { "truncated JSON before any entry", Encoding.UTF8.GetBytes("{\n  \"na") },
        { "a null value", Encoding.UTF8.GetBytes("{\"volume\": null}") },
        { "an empty file", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_with_nothing_readable_is_moved_aside_with_one_warning_and_the_store_starts_empty(string what, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var store = new PreferenceStore(PrefsPath);

        Assert.True(store.Count == 0, what);
        // With nothing kept there is nothing to write back, so the path stays free until the next
        // change is written.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path));
        // The name carries the date and time to the second, and no counter because that name was
        // still free.
        Assert.Matches(@"^prefs\.json\.damaged-\d{8}-\d{6}$", Path.GetFileName(aside));
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(aside, warning.Message);
        Assert.DoesNotContain('\n', warning.Message);

        // The store works normally afterwards.
        store.SetString("k", "v");
        store.Flush();
        Assert.Equal("v", new PreferenceStore(PrefsPath).GetString("k"));
    }

    /// <summary>
    /// The set-aside name has a resolution of one second, so two damaged files in the same second
    /// would collide. An older copy must not be overwritten, as it may be the last trace of
    /// someone's data.
    /// </summary>
    [Fact]
    public void Moving_aside_adds_a_counter_when_the_name_is_taken()
    {
        // Occupy the names for this second and the next two, so the store must count past them.
        var now = DateTime.Now;
        // Three seconds are covered because the clock may move on between reading it here and the
        // store building its name.
        var taken = Enumerable.Range(0, 3)
            .Select(s => PrefsPath + ".damaged-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss"))
            .ToArray();
        foreach (var path in taken)
        {
            File.WriteAllText(path, "older");
        }

        File.WriteAllText(PrefsPath, "not json");

        _ = new PreferenceStore(PrefsPath);

        Assert.All(taken, path => Assert.Equal("older", File.ReadAllText(path)));
        // The store started empty and wrote nothing back, so after removing the occupied names
        // just the moved file is left.
        var moved = Directory.GetFiles(_dir.Path).Except(taken).Single();
        Assert.Matches(@"^prefs\.json\.damaged-\d{8}-\d{6}-1$", Path.GetFileName(moved));
        Assert.Equal("not json", File.ReadAllText(moved));
    }

    /// <summary>
    /// A write goes to a temporary file first, so one cut short leaves a partial file beside an
    /// intact store file. The load must not mistake it for data, and the next write must succeed
    /// although the name is in use.
    /// </summary>
    [Fact]
    public void A_stale_tmp_from_a_killed_write_is_ignored_and_the_real_file_is_read()
    {
        File.WriteAllText(PrefsPath, "{\"volume\": \"0.8\"}");
        File.WriteAllText(PrefsPath + ".tmp", "{\"volume\": \"0.");

        var store = new PreferenceStore(PrefsPath);
        Assert.Equal("0.8", store.GetString("volume"));
        Assert.Empty(_log.Lines);

        store.SetString("volume", "0.5");
        store.Flush();
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal("0.5", new PreferenceStore(PrefsPath).GetString("volume"));
    }

    /// <summary>
    /// Separates logging from retrying: attempts go on at intervals, but the log gets one line for
    /// the whole outage and the entry stays in memory as unsaved.
    /// </summary>
    [Fact]
    public void A_failed_write_logs_one_error_keeps_the_data_and_retries_at_most_once_a_second()
    {
        // Tests run as root, so a read-only folder would not stop the write; a file where the folder should be does.
        var blocker = _dir["blocker"];
        File.WriteAllText(blocker, "");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));

        store.SetString("k", "v");
        // Starts the half-second wait; the first attempt fails at 10.5. The ticks at 11.5 and 13
        // are each at least a second after the attempt before and try again.
        store.Tick(10);
        store.Tick(10.5);
        store.Flush();
        store.Tick(11.5);
        store.Tick(13);

        Assert.Single(_log.Of(LogLevel.Error));
        Assert.True(store.IsDirty);
        Assert.Equal("v", store.GetString("k"));

        // Once the disk is usable again the next allowed tick writes; the last failed attempt was at 13.
        File.Delete(blocker);
        // Just 0.9 seconds after the attempt at 13, so nothing is written although the disk would
        // now allow it. At 14 the full second has passed.
        store.Tick(13.9);
        Assert.False(File.Exists(Path.Combine(blocker, "prefs.json")));
        store.Tick(14);
        Assert.False(store.IsDirty);
        Assert.Equal("v", new PreferenceStore(Path.Combine(blocker, "prefs.json")).GetString("k"));
        Assert.Single(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_without_logging()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(0, store.Count);
        Assert.Empty(_log.Lines);
        // Opening alone creates no file, backup or temporary file; the disk is first touched when
        // there is something to write.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    /// <summary>
    /// Without a path, the ticks, which are far enough apart to pass the delay, and the flush must
    /// still clear the unsaved state, or the store would stay dirty for good.
    /// </summary>
    [Fact]
    public void An_in_memory_store_never_touches_disk()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("k", "v");
        store.Tick(0);
        store.Tick(100);
        store.Flush();
        Assert.Null(store.FilePath);
        Assert.False(store.IsDirty);
        Assert.Equal("v", store.GetString("k"));
    }

    /// <summary>
    /// The list is taken when Keys is read, so the later "c" does not appear in it and a caller can
    /// change the store while going through it.
    /// </summary>
    [Fact]
    public void Keys_is_a_sorted_snapshot()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("b", "");
        store.SetString("a", "");
        var keys = store.Keys;
        store.SetString("c", "");
        Assert.Equal(["a", "b"], keys);
    }

    /// <summary>
    /// Strict JSON allows neither the comment nor the comma before the closing brace. The empty log
    /// shows that they are read as normal input rather than salvaged as damage.
    /// </summary>
    [Fact]
    public void Comments_and_a_byte_order_mark_from_hand_edits_are_accepted()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ // tuned\n \"k\": \"v\", }")]);
        Assert.Equal("v", new PreferenceStore(PrefsPath).GetString("k"));
        Assert.Empty(_log.Lines);
    }
}
