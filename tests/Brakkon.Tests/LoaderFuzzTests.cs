/*
 * Feeds randomly damaged text to DesignData, SpawnDesign and InputScript and checks what they make
 * of it. Each test gives Watchdog an action that it calls for every seed; the action seeds its own
 * random generator, so a seed named in a failure gives the same damage again. Mutate, MutateBytes
 * and MutateValues produce the damage. Untouched and IntactSteps then read the damaged text
 * independently with JsonDocument to find what must have survived, and the loader's result is held
 * against that.
 */
using System.Text;
using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game;
using Brakkon.Game.Art;

namespace Brakkon.Tests;

/// <summary>
/// Seeded mutations of a valid script and of each shipped data file: byte damage (flips, cuts, repeats, stray
/// tokens, invalid UTF-8) and value damage that keeps the JSON valid (wrong types, out-of-range numbers, unpaired
/// surrogates, missing, repeated and reordered entries). The loaders must never throw or hang, and whatever
/// entry of the original survives the damage untouched must come out exactly as it does from the original.
/// </summary>
[Collection("Process")]
public sealed class LoaderFuzzTests : IDisposable
{
    /// <summary>
    /// Seeds run from 0 to 1499, and each one gives one damaged text.
    /// </summary>
    private const int Mutations = 1500;

    /// <summary>
    /// Used for the originals and for judging damaged text. It must not be more lenient than the
    /// loaders: text readable here but refused by a loader would make the tests demand entries that
    /// were never loaded.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Values that have broken loaders: wrong types, extremes, invalid text, deep nesting.</summary>
    private static readonly string[] s_nasty =
    [
        "null", "true", "0", "-0", "-1", "1.5", "1e39", "-1e39", "1e400", "1e-400", "2147483648", "-2147483649",
        "\"\"", "\" \"", "\"x\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"#GGGGGG\"", "\"\uFFFD\"",
        "[]", "{}", "[null]", "[1e30, 1e30]", "[-5, 10]", "[20, 10]", "[1, 2, 3]", "{\"name\": null}",
        "\"" + new string('w', 5000) + "\"", new string('[', 40) + new string(']', 40),
    ];

    /// <summary>
    /// Inserted at any byte offset, even inside a string. Some leave the JSON readable: "//" turns
    /// the rest of its line into a comment, which the options above skip.
    /// </summary>
    private static readonly string[] s_tokens = ["null", ",", ":", "\"", "[", "]", "{", "}", "\\", "1e400", "\\ud800", "-", "NaN", "//"];

    /// <summary>
    /// xUnit creates one instance of the class per test case, so each case has a host of its own,
    /// disposed of when the case ends.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> DataFiles => new() { "cars.json", "cops.json", "spawn.json" };

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void Damaged_data_files_load_without_throwing_and_keep_every_untouched_entry(string file)
    {
        var original = File.ReadAllText(Path.Combine(DataFolder.GameDataFolder, file));
        // Name of the JSON member that holds the entries: "cars.json" loses its five-character
        // ending and gives "cars".
        var list = file == "spawn.json" ? "groups" : file[..^".json".Length];
        Func<string, object[]> load = file switch
        {
            "cars.json" => text => DesignData.ParsePlayerCars(text),
            "cops.json" => text => DesignData.ParseCops(text),
            _ => text => SpawnDesign.Parse(text).Groups,
        };
        var baseline = load(original);
        using var originalDoc = JsonDocument.Parse(original, s_json);
        var originalEntries = Entries(originalDoc.RootElement, list)!.Value.EnumerateArray().Select(e => e.Clone()).ToArray();
        // Later checks use an entry's index in the JSON as its index in baseline, which holds only
        // if the original loads with no entry left out.
        Assert.Equal(originalEntries.Length, baseline.Length);

        Watchdog(file, seed =>
        {
            var text = Mutate(original, new System.Random(seed), list);
            object[] loaded;
            try
            {
                loaded = load(text);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"{file} mutation {seed} threw {ex.GetType().Name}: {ex.Message}\n{text}");
            }

            Assert.NotNull(loaded);
            // Pairs a position in the damaged list with the position of the same entry in the
            // original. Text that is no longer JSON gives no pairs, and then not throwing is all
            // that is asked.
            foreach (var (index, entry) in Untouched(text, list, originalEntries, named: file != "spawn.json"))
            {
                if (file == "spawn.json")
                {
                    // Groups keep their place, so a group's index never changes.
                    Assert.True(SameGroup((SpawnGroupDesign)baseline[entry], (SpawnGroupDesign)loaded[index]), $"{file} mutation {seed} changed group {index}\n{text}");
                }
                else
                {
                    // Cars are looked for anywhere in the result, because entries dropped earlier
                    // in the list shift the later ones forward.
                    var want = (CarDesign)baseline[entry];
                    // The first car is unlocked when damage left no unlocked car: compare it without its lock.
                    Assert.True(loaded.Cast<CarDesign>().Any(c => c == want || (ReferenceEquals(c, loaded[0]) && c with { LockState = want.LockState } == want)),
                        $"{file} mutation {seed} lost {want.Name}\n{text}");
                }
            }
        });
    }

    [Fact]
    public void Damaged_scripts_load_or_are_refused_in_one_line_and_a_list_of_intact_steps_always_loads()
    {
        const string original = """
            [
              {"at": 0.5, "press": "Submit"},
              {"at": 1.0, "hold": "Cancel", "for": 0.5},
              {"at": 2.0, "hold": "Boost"},
              {"at": 2.5, "release": "Boost"},
              {"at": 3.0, "steer": 0.5},
              {"at": 3.5, "steer": -1, "for": 0.25},
              {"at": 4.0, "key": "Space", "for": 0.1},
              {"at": 4.5, "click": "Shop/MenuCanvas/Play"},
              {"at": 5.0, "screenshot": "a.png"}
            ]
            """;
        using var originalDoc = JsonDocument.Parse(original, s_json);
        var steps = originalDoc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
        var file = Path.GetTempFileName();
        try
        {
            Watchdog("script", seed =>
            {
                var random = new System.Random(seed);
                // Even seeds pass "", meaning the root array is itself the entry list, and so
                // allow value damage. Odd seeds pass null and get byte damage only.
                var bytes = MutateBytes(Encoding.UTF8.GetBytes(original), random, seed % 2 == 0 ? "" : null);
                // Decoding replaces invalid bytes with U+FFFD, so Parse never meets them. Only
                // Load, given the raw bytes, does.
                var text = Encoding.UTF8.GetString(bytes);
                InputScript? script;
                string? error;
                try
                {
                    (script, error) = InputScript.Parse(text);
                    // One seed in eight, 188 of the 1500, also goes through the disk.
                    if (seed % 8 == 0)
                    {
                        // The file path as well: raw bytes, invalid UTF-8 included.
                        File.WriteAllBytes(file, bytes);
                        var (fromFile, fileError) = InputScript.Load(file);
                        Assert.True((fromFile is null) != (fileError is null));
                        Assert.DoesNotContain("\n", fileError ?? "", StringComparison.Ordinal);
                    }
                }
                catch (Exception ex)
                {
                    throw new Xunit.Sdk.XunitException($"script mutation {seed} threw {ex.GetType().Name}: {ex.Message}\n{text}");
                }

                // Exactly one of the two must be set: a script without an error, or an error
                // without a script.
                Assert.True((script is null) != (error is null));
                Assert.DoesNotContain("\n", error ?? "", StringComparison.Ordinal);
                // Null means that some step was damaged, and then the script may be accepted or
                // refused. A count of 0, from an empty list, is not null, so an empty script must
                // load as well.
                if (IntactSteps(text, steps) is { } count)
                {
                    Assert.True(script is not null, $"script mutation {seed} refused intact steps: {error}\n{text}");
                    Assert.Equal(count, script!.StepCount);
                }
            });
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Runs every seed on a worker and fails, naming the seed, if the loaders stop making progress.</summary>
    private static void Watchdog(string what, Action<int> run)
    {
        // Written by the worker and read by the waiting thread, hence the Volatile calls. It stays
        // at -1 until the first seed starts.
        var current = -1;
        var worker = Task.Run(() =>
        {
            for (var seed = 0; seed < Mutations; seed++)
            {
                Volatile.Write(ref current, seed);
                run(seed);
            }
        });
        // The two minutes cover all seeds together. An exception from run ends the task, so later
        // seeds are not tried, and Wait throws it wrapped in an AggregateException.
        if (!worker.Wait(TimeSpan.FromMinutes(2)))
        {
            Assert.Fail($"{what}: the loader hung at mutation {Volatile.Read(ref current)}");
        }

        worker.GetAwaiter().GetResult();
    }

    /// <summary>Half byte damage, half value damage that keeps the document valid JSON.</summary>
    private static string Mutate(string original, System.Random random, string list) =>
        random.Next(2) == 0
            ? Encoding.UTF8.GetString(MutateBytes(Encoding.UTF8.GetBytes(original), random, list))
            : MutateValues(original, random, list);

    private static byte[] MutateBytes(byte[] data, System.Random random, string? list)
    {
        // With a list given, one call in three turns to value damage. Called from Mutate, that
        // makes about two thirds of the data file texts value damaged: 1/2 + 1/2 × 1/3.
        if (list is not null && random.Next(3) == 0)
        {
            // Value damage on the script too.
            return Encoding.UTF8.GetBytes(MutateValues(Encoding.UTF8.GetString(data), random, list));
        }

        var bytes = new List<byte>(data);
        // One to three rounds, each working on the result of the one before. A cut at offset 0 can
        // empty the list, and the loop must then stop because no byte is left to pick.
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    // Flips a single bit, so unlike the overwrite above it cannot leave the byte
                    // as it was.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 40)));
                    break;
                case 3:
                    // Cuts off everything from here on, like a file written only in part.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    // Inserts a copy of up to 199 bytes in front of themselves, which can double a
                    // member, an entry or a piece of one.
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, random.Next(1, 200))));
                    break;
                case 5:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(s_tokens[random.Next(s_tokens.Length)]));
                    break;
                default:
                    // At least the leading 0xFF goes in, and that byte is never valid in UTF-8.
                    bytes.InsertRange(at, new[] { (byte)0xFF, (byte)0xC3, (byte)0xED, (byte)0xA0, (byte)0x80 }.Take(random.Next(1, 6)));
                    break;
            }
        }

        return bytes.ToArray();
    }

    /// <summary>Damage to one or two values of the entry list (or of the whole document); the text stays valid JSON.</summary>
    private static string MutateValues(string original, System.Random random, string list)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(original, documentOptions: s_json)!;
        // An empty name stands for a document whose root is the list, as in scripts.
        var entries = list.Length == 0 ? root.AsArray() : root[list]!.AsArray();
        // One or two rounds. The placeholder is made anew in each, because a JsonNode can have
        // only one parent.
        for (var n = random.Next(1, 3); n > 0; n--)
        {
            // A placeholder, swapped for the raw value after writing: the writer refuses unpaired surrogates.
            var nasty = System.Text.Json.Nodes.JsonValue.Create($"@@{random.Next(s_nasty.Length)}@@");
            // In an empty list 0 is still a valid place to insert, so case 3 works there; the
            // other cases check the count first.
            var i = entries.Count == 0 ? 0 : random.Next(entries.Count);
            // A case whose condition fails falls to default, which removes entry i. This happens
            // to cases 0 and 1 when an earlier round already replaced the entry with a
            // placeholder.
            switch (random.Next(7))
            {
                case 0 when entries.Count > 0 && entries[i] is System.Text.Json.Nodes.JsonObject entry && entry.Count > 0:
                {
                    // One field gets a bad value.
                    var key = entry.ElementAt(random.Next(entry.Count)).Key;
                    entry[key] = nasty;
                    break;
                }

                case 1 when entries.Count > 0 && entries[i] is System.Text.Json.Nodes.JsonObject entry && entry.Count > 0:
                    entry.Remove(entry.ElementAt(random.Next(entry.Count)).Key);
                    break;
                case 2 when entries.Count > 0:
                    entries[i] = nasty;
                    break;
                case 3:
                    entries.Insert(i, nasty);
                    break;
                case 4 when entries.Count > 0:
                    // The copy is needed because a node that already has a parent cannot be added
                    // again. Count + 1 lets it land after the last entry.
                    entries.Insert(random.Next(entries.Count + 1), entries[i]?.DeepClone());
                    break;
                case 5 when entries.Count > 1:
                {
                    var moved = entries[i];
                    // Removal has to come before the insert, since it frees the node from its
                    // parent. The new place may turn out to be the old one.
                    entries.RemoveAt(i);
                    entries.Insert(random.Next(entries.Count + 1), moved);
                    break;
                }

                case 6 when list.Length > 0 && random.Next(4) == 0:
                    // The whole list goes.
                    root.AsObject()[list] = nasty;
                    // Returns at once: entries no longer belongs to root, so another round would
                    // change nothing in the output.
                    return Write(root);
                default:
                    if (entries.Count > 0)
                    {
                        entries.RemoveAt(i);
                    }

                    break;
            }
        }

        return Write(root);
    }

    private static string Write(System.Text.Json.Nodes.JsonNode root) =>
        System.Text.RegularExpressions.Regex.Replace(root.ToJsonString(), "\"@@([0-9]+)@@\"",
            m => s_nasty[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)]);

    /// <summary>
    /// (index in the damaged list, index in the original) of every original entry still present unchanged; for
    /// named entries, only those whose name no earlier entry took (a repeated name is left out by design).
    /// </summary>
    private static List<(int Index, int Original)> Untouched(string text, string list, JsonElement[] originals, bool named)
    {
        var found = new List<(int, int)>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_json);
        }
        catch (JsonException)
        {
            return found; // not JSON any more: nothing is well formed
        }

        using (doc)
        {
            // A damaged root may be no object, and the list may be missing or replaced by another
            // kind of value. Nothing can be demanded then.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || Entries(doc.RootElement, list) is not { ValueKind: JsonValueKind.Array } entries)
            {
                return found;
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var e in entries.EnumerateArray())
            {
                // The position of the first equal original, or -1 when the entry was damaged or is
                // new.
                var match = Array.FindIndex(originals, o => Same(o, e));
                var name = named ? NameOf(e) : null;
                if (match >= 0 && (name is null || !names.Contains(name)))
                {
                    found.Add((index, match));
                }

                // Names of damaged entries count too. If an entry keeps its name but loses another
                // field, a later intact entry of that name is not demanded, as the damaged one may
                // have taken the name.
                if (name is not null)
                {
                    names.Add(name);
                }

                // Counts damaged entries as well, because spawn groups are compared by their place
                // in the full list.
                index++;
            }
        }

        return found;
    }

    /// <summary>The step count when the text is a list of steps each equal to an original one; null otherwise.</summary>
    private static int? IntactSteps(string text, JsonElement[] originals)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, s_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var count = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // Order, repeats and gaps do not matter: with one of the nine steps removed the
                // count is 8, with one copied it is 10.
                if (!Array.Exists(originals, o => Same(o, e)))
                {
                    return null;
                }

                count++;
            }

            return count;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The list member as the loaders find it: any case, the last when repeated.</summary>
    private static JsonElement? Entries(JsonElement root, string list)
    {
        JsonElement? found = null;
        foreach (var p in root.EnumerateObject())
        {
            if (string.Equals(PropName(p), list, StringComparison.OrdinalIgnoreCase))
            {
                found = p.Value;
            }
        }

        return found;
    }

    /// <summary>
    /// The last "name" member decides, in any case of letters. If it is not a string, or not valid
    /// text, the result is null even when an earlier one was good.
    /// </summary>
    private static string? NameOf(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        string? name = null;
        foreach (var p in entry.EnumerateObject())
        {
            if (string.Equals(PropName(p), "name", StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                }
                catch (InvalidOperationException)
                {
                    name = null;
                }
            }
        }

        return name;
    }

    /// <summary>
    /// Reading a name with an unpaired surrogate escape throws InvalidOperationException. Null then
    /// equals no name that is looked for, and the search goes on.
    /// </summary>
    private static string? PropName(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// DeepEquals goes by JSON value, so spacing and the order of an object's members make no
    /// difference.
    /// </summary>
    private static bool Same(JsonElement a, JsonElement b)
    {
        try
        {
            return JsonElement.DeepEquals(a, b);
        }
        catch (InvalidOperationException)
        {
            return false; // a damaged string that is not valid text
        }
    }

    /// <summary>
    /// Distance and Templates are compared by content and order, so lists built by two separate
    /// loads can be equal.
    /// </summary>
    private static bool SameGroup(SpawnGroupDesign a, SpawnGroupDesign b) =>
        a.Name == b.Name && a.SpawnRate == b.SpawnRate && a.FirstSpawnAfter == b.FirstSpawnAfter
        && a.Distance.SequenceEqual(b.Distance) && a.Templates.SequenceEqual(b.Templates);
}
