/*
 * Loads thousands of damaged copies of one valid store file through PreferenceStore and checks
 * what survives. ValidStore lets a store write the reference file, and OriginalLines pairs its
 * lines with the entries they hold. Mutate then damages a copy, drawing from a single seeded
 * generator, and the PreferenceStore constructor does the loading and recovery under test.
 * HasWholeLine decides which entries the damaged copy still holds intact and so must be returned.
 * MemoryFiles stands in for the disk, and a second open on the same instance sees what the first
 * one wrote back.
 */
using System.Text;

namespace Brakkon.Engine.Tests.Services;

/// <summary>
/// Seeded damage to a valid store file: byte and bit flips, truncations, insertions, deletions, invalid UTF-8,
/// unpaired surrogate escapes, values of the wrong type, repeated and swapped lines. The loader must never
/// throw or hang, must keep every entry whose line survived intact even without a backup, and once it has
/// noticed damage must lose nothing of the last good state when a backup holds it.
/// </summary>
[Collection("Statics")]
public sealed class PreferenceStoreFuzzTests : IDisposable
{
    /// <summary>
    /// Half of the runs, those with an even index, get a backup, so 1500 loads have to manage
    /// without one.
    /// </summary>
    private const int Mutations = 3000;
    private const string Path = "/fuzz/prefs.json";

    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public async Task Damaged_stores_never_throw_hang_or_lose_a_well_formed_entry()
    {
        var original = ValidStore(out var entries);
        var lines = OriginalLines(original);

        var run = Task.Run(() =>
        {
            // The fixed seed repeats the same damage on every run, and the index in a failure
            // message names the case. All iterations share this generator, so one case can be
            // reached again only by running those before it; a draw added to or removed from
            // Mutate changes every later case.
            var random = new System.Random(20261225);
            var noticed = 0;
            for (var i = 0; i < Mutations; i++)
            {
                var (what, mutated) = Mutate(random, original);
                var files = new MemoryFiles();
                files.Files[Path] = mutated;
                // Every other load has no backup, so the loader's own salvage is what keeps intact entries.
                var backedUp = i % 2 == 0;
                if (backedUp)
                {
                    // The same array serves as backup in many iterations, so nothing may write
                    // into it.
                    files.Files[PreferenceStore.BackupPath(Path, 1)] = original;
                }

                PreferenceStore store;
                try
                {
                    // Loading, salvage and write-back all happen in the constructor, so an
                    // exception from any of them surfaces here and is wrapped with the index and
                    // kind of the mutation.
                    store = new PreferenceStore(Path, files);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"mutation {i} ({what}) threw", e);
                }

                foreach (var (key, value, line) in lines)
                {
                    // An entry whose line was changed may be lost or altered without failing the
                    // test. After a repeated line both copies hold the same value, so it does not
                    // matter which one the loader takes.
                    if (HasWholeLine(mutated, line))
                    {
                        Assert.True(store.GetString(key, "<lost>") == value, $"mutation {i} ({what}) lost the intact entry {key}");
                    }
                }

                if (store.Recovery is not null)
                {
                    noticed++;
                }

                if (store.Recovery is not null && backedUp)
                {
                    // Just the presence of the key is checked, not its value: a flipped letter
                    // inside a value still leaves a readable string, and readable entries win over
                    // the backup.
                    foreach (var key in entries.Keys)
                    {
                        Assert.True(store.HasKey(key), $"mutation {i} ({what}) noticed damage but lost {key}");
                    }

                }

                // What was recovered went back to disk, so the next start reads it cleanly.
                if (store.Recovery is not null && store.Count > 0)
                {
                    // The second store gets the same MemoryFiles, so it reads what the first one
                    // wrote. A store that recovered nothing has no entries to write back, hence
                    // the check on Count.
                    Assert.Null(new PreferenceStore(Path, files).Recovery);
                }
            }

            return noticed;
        });

        // A hang fails the test with a TimeoutException instead of stalling the suite.
        var noticed = await run.WaitAsync(TimeSpan.FromMinutes(2));
        // At least 750 of the 3000 cases must be noticed, or the mutations would prove little. Not
        // all can be: a byte flip may draw the byte already there, and a swap may pick the same
        // line twice.
        Assert.InRange(noticed, Mutations / 4, Mutations);
    }

    /// <summary>A store as the game writes it: encrypted-looking names and values, and some readable text.</summary>
    private static byte[] ValidStore(out Dictionary<string, string> entries)
    {
        // A generator of its own keeps the content of the store independent of the mutation
        // sequence.
        var random = new System.Random(7);
        entries = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 14; i++)
        {
            var name = Convert.ToBase64String(Bytes(random, 16));
            // Picks one of four two-character endings in turn: for i = 5 the start is 2 * (5 % 4)
            // = 2, which gives "!F".
            var marker = "!I!F!S!B".Substring(2 * (i % 4), 2);
            entries[name] = Convert.ToBase64String(Bytes(random, 32)) + marker;
        }

        // Multi-byte characters give the byte mutations sequences to split, and the quotes and
        // backslash put escapes into the file, which the search for the end of a value in Mutate
        // has to step over.
        entries["plain"] = "Jürgen 警察 🚓 \"quoted\" back\\slash";
        entries[""] = "empty name";

        // The file is written by the store itself, so the mutations start from its real layout
        // rather than from a handmade imitation.
        var files = new MemoryFiles();
        var store = new PreferenceStore(Path, files);
        foreach (var (key, value) in entries)
        {
            store.SetString(key, value);
        }

        store.Flush();
        return files.Files[Path];
    }

    private static byte[] Bytes(System.Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Each entry line of the file with the entry it holds.</summary>
    private static List<(string Key, string Value, byte[] Line)> OriginalLines(byte[] file)
    {
        var result = new List<(string, string, byte[])>();
        var reread = new PreferenceStore(Path, new MemoryFiles { Files = { [Path] = file } });
        foreach (var line in Encoding.UTF8.GetString(file).Split('\n'))
        {
            foreach (var key in reread.Keys)
            {
                // Rebuilds the start of an entry line as the store writes it: two spaces, the
                // escaped name, a colon and a space. The closing quote and colon keep a name from
                // matching a longer one that begins the same way.
                var head = "  " + System.Text.Json.JsonSerializer.Serialize(key, s_relaxed) + ": ";
                if (line.StartsWith(head, StringComparison.Ordinal))
                {
                    // The kept bytes include the comma that ends the line but not the line break.
                    // The last entry has no comma, and HasWholeLine looks for it in that form.
                    result.Add((key, reread.GetString(key), Encoding.UTF8.GetBytes(line)));
                }
            }
        }

        // If the layout written by the store ever differs from the head built above, lines go
        // unmatched and this fails, instead of the fuzz test silently checking fewer entries.
        Assert.Equal(reread.Count, result.Count);
        return result;
    }

    /// <summary>
    /// The default encoder would write the "+" of a Base64 name as an escape, and the head would
    /// then not match the line in the file.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions s_relaxed = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Finds the line as bytes, because a damaged file may not decode as UTF-8. A match counts when
    /// it is bounded by line breaks or the ends of the file; bytes inserted before or after the
    /// entry on the same line make it not whole.
    /// </summary>
    private static bool HasWholeLine(byte[] file, byte[] line)
    {
        var span = file.AsSpan();
        for (var at = span.IndexOf(line); at >= 0;)
        {
            var end = at + line.Length;
            var startsLine = at == 0 || span[at - 1] == '\n';
            var endsLine = end == span.Length || span[end] == '\n';
            if (startsLine && endsLine)
            {
                return true;
            }

            // The search resumes one byte after the rejected match, and the result is relative to
            // that point: with at = 10 and next = 4 the new match lies at 15.
            var next = span[(at + 1)..].IndexOf(line);
            at = next < 0 ? -1 : at + 1 + next;
        }

        return false;
    }

    private static (string What, byte[] Bytes) Mutate(System.Random random, byte[] original)
    {
        // Works on a copy, since the original is reused by later iterations and as the backup.
        var b = new List<byte>(original);
        // Drawn for every kind of damage, including those that choose their own position, so it is
        // part of the seeded sequence. It is below Count, so a truncation removes at least one
        // byte and may leave none.
        var at = random.Next(b.Count);
        switch (random.Next(10))
        {
            case 0:
                b[at] = (byte)random.Next(256);
                return ("byte flip", b.ToArray());
            case 1:
                b[at] ^= (byte)(1 << random.Next(8));
                return ("bit flip", b.ToArray());
            case 2:
                return ("truncation", b.Take(at).ToArray());
            case 3:
                b.InsertRange(at, Bytes(random, random.Next(1, 9)));
                return ("insertion", b.ToArray());
            case 4:
                // The length is clipped to what is left: 39 bytes drawn at 5 bytes before the end
                // remove 5.
                b.RemoveRange(at, System.Math.Min(random.Next(1, 40), b.Count - at));
                return ("deletion", b.ToArray());
            case 5:
            {
                // Each sequence breaks UTF-8 differently: a byte that never occurs, a lead byte
                // without its continuation, an encoded surrogate, a code point above U+10FFFF and
                // an overlong form.
                byte[][] bad = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xC0, 0xAF]];
                b.InsertRange(InsideAString(random, b), bad[random.Next(bad.Length)]);
                return ("bad UTF-8", b.ToArray());
            }

            case 6:
            {
                // The doubled backslashes put the escape as text into the file, so the bytes stay
                // valid and the fault appears when the JSON string is unescaped.
                string[] bad = ["\\ud800", "\\udfff", "\\ud83d\\u0041", "\\uZZZZ"];
                b.InsertRange(InsideAString(random, b), Encoding.ASCII.GetBytes(bad[random.Next(bad.Length)]));
                return ("bad escape", b.ToArray());
            }

            case 7:
            {
                string[] values = ["3", "-1.5e300", "null", "true", "{}", "[\"x\"]", "{\"a\": \"b\"}"];
                var text = Encoding.UTF8.GetString(original);
                // Finds the end of a name and the start of its value. The search begins somewhere
                // in the first half, and falls back to the first entry if nothing follows.
                var colon = text.IndexOf("\": \"", random.Next(text.Length / 2), StringComparison.Ordinal);
                if (colon < 0)
                {
                    colon = text.IndexOf("\": \"", StringComparison.Ordinal);
                }

                // The match starts at the closing quote of the name, so three further on is the
                // opening quote of the value: in "a": "b" the match is at 2 and the value starts
                // at 5.
                var start = colon + 3;
                var end = text.IndexOf('"', start + 1);
                // A quote after a backslash belongs to the value, so the search moves on. This
                // relies on no value in ValidStore ending in a backslash.
                while (text[end - 1] == '\\')
                {
                    end = text.IndexOf('"', end + 1);
                }

                var mutated = text[..start] + values[random.Next(values.Length)] + text[(end + 1)..];
                return ("wrong value type", Encoding.UTF8.GetBytes(mutated));
            }

            case 8:
            {
                var lines = Encoding.UTF8.GetString(original).Split('\n').ToList();
                // In a file that ends with a line break, the last two pieces are the closing brace
                // and an empty string. The bounds skip those and the opening brace, so an entry is
                // repeated.
                var i = random.Next(1, lines.Count - 2);
                lines.Insert(i, lines[i]);
                return ("repeated line", Encoding.UTF8.GetBytes(string.Join('\n', lines)));
            }

            default:
            {
                var lines = Encoding.UTF8.GetString(original).Split('\n').ToList();
                // Leaves out the last piece but not the braces, so an entry can end up outside the
                // object.
                var i = random.Next(0, lines.Count - 1);
                var j = random.Next(0, lines.Count - 1);
                (lines[i], lines[j]) = (lines[j], lines[i]);
                return ("swapped lines", Encoding.UTF8.GetBytes(string.Join('\n', lines)));
            }
        }
    }

    /// <summary>A position just after an opening or inner byte of some string of the file.</summary>
    private static int InsideAString(System.Random random, List<byte> file)
    {
        // The number of tries is bounded, so the search ends even in a file without a suitable
        // byte; it then settles for the position after the first byte.
        for (var tries = 0; tries < 100; tries++)
        {
            var at = random.Next(1, file.Count);
            // A closing quote passes as well, as do the signs between "Z" and "a", among them the
            // backslash, so the position can also lie just behind a string or inside an escape.
            if (file[at - 1] is (byte)'"' or >= (byte)'A' and <= (byte)'z')
            {
                return at;
            }
        }

        return 1;
    }

    /// <summary>A file system in a dictionary, so thousands of loads take no disk time.</summary>
    private sealed class MemoryFiles : StoreFiles
    {
        /// <summary>
        /// The nested initializer in OriginalLines adds to this dictionary rather than replacing
        /// it.
        /// </summary>
        public Dictionary<string, byte[]> Files { get; init; } = new(StringComparer.Ordinal);

        public override bool Exists(string path) => Files.ContainsKey(path);

        public override bool IsFolder(string path) => false;

        public override byte[] ReadAll(string path) =>
            Files.TryGetValue(path, out var bytes) ? bytes : throw new FileNotFoundException(path);

        /// <summary>
        /// Follows the rules of a real move: an existing target is an error unless overwriting is
        /// allowed, and a missing source throws from ReadAll before the target is changed.
        /// </summary>
        public override void Move(string from, string to, bool overwrite)
        {
            if (!overwrite && Files.ContainsKey(to))
            {
                throw new IOException($"{to} exists");
            }

            Files[to] = ReadAll(from);
            Files.Remove(from);
        }

        public override void Replace(string path, byte[] contents) => Files[path] = contents;
    }
}
