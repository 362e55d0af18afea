/*
 * Turns a JSON file into a catalog of gifts, falling back at the narrowest level that fails: the
 * whole catalog, one gift, or one field. Load parses the document and hands its root to Daily and
 * StreakList, which check an entry's shape and pass it on to Id, Wait and Reward for the fields.
 * Those three take a missing field's fallback silently, and log a bad value through Shown before
 * returning the same fallback. Current wraps Load in a factory given to the host services.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace Vantor;

/// <summary>One gift as the designer wrote it in <c>data/gifts.json</c>.</summary>
public sealed record GiftData(string Id, float WaitTime, int Reward, string NextDayTitle = "");

/// <summary>
/// The gifts of <c>data/gifts.json</c>: the daily video and share gifts and the streak in order. Checked as it loads:
/// a bad value logs one line and takes the built-in one, so a typo never stops the menu or costs a stored claim.
/// </summary>
public sealed record GiftCatalog(GiftData DailyVideo, GiftData DailyShare, IReadOnlyList<GiftData> Streak)
{
    public const string FileName = "gifts.json";
    public const float MinWait = 60f;
    /// <summary>
    /// 365 days, or 31536000 seconds. The message in Wait spells out both wait limits as text, so
    /// change them together.
    /// </summary>
    public const float MaxWait = 365f * 24f * 3600f;
    public const int MaxReward = 1_000_000;

    /// <summary>
    /// Must stay above BuiltIn: static initializers run in textual order, and BuiltIn's calls
    /// BuiltInStreak, which reads this array.
    /// </summary>
    private static readonly int[] s_streakRewards = [100, 150, 200, 300, 400, 600, 1000];

    public static GiftCatalog BuiltIn { get; } = new(
        new GiftData(StoredKeys.DefaultDailyGiftId, 86400f, 300),
        new GiftData("DSHR", 86400f, 150),
        BuiltInStreak());

    private static GiftData[] BuiltInStreak()
    {
        var days = new GiftData[s_streakRewards.Length];
        // Counts from 1 because ids and titles do: i = 1 gives SG1, 100 and "Day 1"; i = 7 gives
        // SG7, 1000 and "Day 7".
        for (var i = 1; i <= days.Length; i++)
        {
            var day = i.ToString(CultureInfo.InvariantCulture);
            days[i - 1] = new GiftData(StoredKeys.StreakGiftIdPrefix + day, 86400f, s_streakRewards[i - 1], "Day " + day);
        }

        return days;
    }

    public static GiftCatalog Current => HostServices.Current.Get(static () => new Slot { Value = Load(Path.Combine(DataFolder.GameDataFolder, FileName)) }).Value;

    private sealed class Slot
    {
        /// <summary>
        /// Holds a usable catalog even if a Slot is created without setting Value.
        /// </summary>
        public GiftCatalog Value = BuiltIn;
    }

    public static GiftCatalog Load(string path)
    {
        var d = BuiltIn;
        JsonDocument doc;
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"{FileName}: not found; using the built-in gifts");
                return d;
            }

            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            Log.Error($"{FileName}: cannot be read ({e.Message}); using the built-in gifts");
            return d;
        }

        // The elements read below are views into the document, so it is disposed only after the
        // catalog is built; the records keep strings and numbers, not elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{FileName}: must hold an object; using the built-in gifts");
                return d;
            }

            var video = Daily(root, "dailyVideo", d.DailyVideo);
            var share = Daily(root, "dailyShare", d.DailyShare);
            // GiftManager stores claim times under the gift id, so two daily gifts with one id
            // would share a single claim time.
            if (share.Id == video.Id)
            {
                Log.Error($"{FileName}: dailyShare id \"{share.Id}\" repeats dailyVideo's; using \"{d.DailyShare.Id}\"");
                // The built-in share id may be the very one the video took. If both are "ABC",
                // share becomes "DSHR"; if both are "DSHR", share takes the built-in video id
                // instead.
                share = share with { Id = video.Id == d.DailyShare.Id ? d.DailyVideo.Id : d.DailyShare.Id };
            }

            return new GiftCatalog(video, share, StreakList(root, d.Streak));
        }
    }

    private static GiftData Daily(JsonElement root, string name, GiftData fallback)
    {
        if (!root.TryGetProperty(name, out var e))
        {
            return fallback;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{FileName}: \"{name}\" must be an object; using the built-in gift");
            return fallback;
        }

        var id = Id(e, name, fallback.Id);
        // The match is case-sensitive and covers any position, as in GiftManager.GetRemainingTime,
        // so "XSG1" is refused too.
        if (id.Contains(StoredKeys.StreakGiftIdPrefix, StringComparison.Ordinal))
        {
            // A daily id with "SG" in it would be taken for a streak gift and could reset the streak.
            Log.Error($"{FileName}: {name} id \"{id}\" must not contain \"{StoredKeys.StreakGiftIdPrefix}\"; using \"{fallback.Id}\"");
            id = fallback.Id;
        }

        return new GiftData(id, Wait(e, name, fallback.WaitTime), Reward(e, name, fallback.Reward));
    }

    private static IReadOnlyList<GiftData> StreakList(JsonElement root, IReadOnlyList<GiftData> fallback)
    {
        if (!root.TryGetProperty("streak", out var list))
        {
            return fallback;
        }

        // The kind is tested first because GetArrayLength throws on anything but an array. A list
        // of 31 is refused whole, not cut to 30.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() is 0 or > 30)
        {
            Log.Error($"{FileName}: \"streak\" must be a list of 1 to 30 gifts; using the built-in streak");
            return fallback;
        }

        var result = new List<GiftData>();
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var expected = StoredKeys.StreakGiftIdPrefix + (i + 1).ToString(CultureInfo.InvariantCulture);
            // The built-in streak has 7 gifts, so an eighth entry (i = 7) falls back to SG8, 86400
            // seconds, 100 and "Day 8".
            var built = i < fallback.Count ? fallback[i] : new GiftData(expected, 86400f, 100, "Day " + (i + 1).ToString(CultureInfo.InvariantCulture));
            var where = $"streak[{i.ToString(CultureInfo.InvariantCulture)}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{FileName}: {where} must be an object; using \"{expected}\" with the built-in values");
                // A bad entry still fills its place; dropping it would shift the later gifts away
                // from their expected ids.
                result.Add(built with { Id = expected });
                i++;
                continue;
            }

            // The streak's ids are its order: the first must be SG1 (it never resets), and so on.
            var id = Id(e, where, expected);
            // Id has already replaced a malformed id with the expected one, so this catches only
            // well-formed ids in the wrong place, such as "SG3" in the second entry.
            if (id != expected)
            {
                Log.Error($"{FileName}: {where} id \"{id}\" must be \"{expected}\"; using \"{expected}\"");
                id = expected;
            }

            var title = e.TryGetProperty("nextDayTitle", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 and <= 40 } s
                ? s
                : built.NextDayTitle;
            result.Add(new GiftData(id, Wait(e, where, built.WaitTime), Reward(e, where, built.Reward), title));
            i++;
        }

        return result;
    }

    private static string Id(JsonElement e, string where, string fallback)
    {
        if (!e.TryGetProperty("id", out var v))
        {
            return fallback;
        }

        // GetString throws on a number or an object, so other kinds become null and fail the next
        // test.
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s is { Length: > 0 and <= 16 } && s.All(char.IsAsciiLetterOrDigit))
        {
            return s;
        }

        Log.Error($"{FileName}: {where} id {Shown(v)} must be 1 to 16 letters or digits; using \"{fallback}\"");
        return fallback;
    }

    private static float Wait(JsonElement e, string where, float fallback)
    {
        if (!e.TryGetProperty("waitTime", out var v))
        {
            return fallback;
        }

        // The range is tested on the double, before narrowing: 59.99999999 is refused although it
        // would round to 60 as a float.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var n) && n >= MinWait && n <= MaxWait)
        {
            return (float)n;
        }

        Log.Error($"{FileName}: {where} waitTime {Shown(v)} is not a number from 60 to 31536000; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static int Reward(JsonElement e, string where, int fallback)
    {
        if (!e.TryGetProperty("reward", out var v))
        {
            return fallback;
        }

        // TryGetInt32 returns false for 300.5 or 5000000000, so neither is rounded or wrapped.
        // Zero is a valid reward.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and <= MaxReward)
        {
            return n;
        }

        Log.Error($"{FileName}: {where} reward {Shown(v)} is not a whole number from 0 to 1000000; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static string Shown(JsonElement v)
    {
        var s = v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText();
        // The limit counts the added quotes, so a long string loses its closing quote to the
        // ellipsis.
        return s.Length <= 40 ? s : s[..40] + "…";
    }
}
