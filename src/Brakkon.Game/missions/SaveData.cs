using System.Buffers;
using System.Text.Json;

namespace MissionSystemV2;

/// <summary>The saved progress of every mission and the index of the mission to resume.</summary>
[Serializable]
public sealed class SaveData
{
    /// <summary><see cref="lastMissionPlayedIndex"/> once every record has at least one star.</summary>
    public const int AllPlayedIndex = 100000;

    /// <summary>The records, in the order they were first made; never removed.</summary>
    public List<MissionData> missionsData = [];

    /// <summary>While a mission runs: its number − 1; after a finish: the first record without stars, or <see cref="AllPlayedIndex"/>.</summary>
    public int lastMissionPlayedIndex;

    /// <summary>The record of mission number <c>mission.missionNumber + offset</c>, created when missing.</summary>
    public MissionData GetMissionData(Mission mission, int offset)
    {
        var number = offset + mission.missionNumber;
        var wanted = Math.Max(number, 1);
        foreach (var record in missionsData)
        {
            if (record.missionNumber == wanted)
            {
                return record;
            }
        }

        var created = new MissionData { missionNumber = number };
        missionsData.Add(created);
        return created;
    }

    /// <summary>Mission 1 is always open; another opens once its predecessor has a star (or it was bought).</summary>
    public bool IsMissionUnlocked(Mission mission)
    {
        var own = GetMissionData(mission, 0);
        var previous = GetMissionData(mission, -1);
        return own.isPurchased || previous.starsEarned > 0 || mission.missionNumber == 1;
    }

    public int GetStarsEarnedInMission(Mission mission) => GetMissionData(mission, 0).starsEarned;

    public int GetTotalStarsEarned()
    {
        var total = 0;
        foreach (var record in missionsData)
        {
            total += record.starsEarned;
        }

        return total;
    }

    /// <summary>The smallest number − 1 of a record without stars, or <see cref="AllPlayedIndex"/>.</summary>
    public int FirstMissionWithoutStars()
    {
        var index = AllPlayedIndex;
        foreach (var record in missionsData)
        {
            index = Math.Min(index, record.starsEarned != 0 ? AllPlayedIndex : record.missionNumber - 1);
        }

        return index;
    }

    /// <summary>
    /// <see cref="lastMissionPlayedIndex"/> as an index into a list of <paramref name="missionCount"/> missions:
    /// "all played" and any index past the end take the last mission, a negative index the first.
    /// </summary>
    public int LastPlayedSlot(int missionCount) =>
        missionCount <= 0 ? 0 : Math.Clamp(lastMissionPlayedIndex, 0, missionCount - 1);

    // --- Stored form -----------------------------------------------------------------------------------------

    /// <summary>The compact JSON text: members in declared order, no whitespace.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartArray("missionsData");
            foreach (var r in missionsData)
            {
                w.WriteStartObject();
                w.WriteNumber("starsSentForMission", r.starsSentForMission);
                w.WriteBoolean("missionPlayed", r.missionPlayed);
                w.WriteBoolean("missionRewarded", r.missionRewarded);
                w.WriteNumber("missionNumber", r.missionNumber);
                w.WriteBoolean("isPurchased", r.isPurchased);
                w.WriteNumber("starsEarned", r.starsEarned);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteNumber("lastMissionPlayedIndex", lastMissionPlayedIndex);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads the stored text. A missing member keeps its default and an unknown one is ignored; a text that is
    /// not a JSON object, or whose listed members have the wrong types, gives null.
    /// </summary>
    public static SaveData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var data = new SaveData();
            if (root.TryGetProperty("lastMissionPlayedIndex", out var last))
            {
                data.lastMissionPlayedIndex = last.GetInt32();
            }

            if (root.TryGetProperty("missionsData", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object)
                    {
                        return null;
                    }

                    var r = new MissionData();
                    if (e.TryGetProperty("starsSentForMission", out var v)) r.starsSentForMission = v.GetInt32();
                    if (e.TryGetProperty("missionPlayed", out v)) r.missionPlayed = v.GetBoolean();
                    if (e.TryGetProperty("missionRewarded", out v)) r.missionRewarded = v.GetBoolean();
                    if (e.TryGetProperty("missionNumber", out v)) r.missionNumber = v.GetInt32();
                    if (e.TryGetProperty("isPurchased", out v)) r.isPurchased = v.GetBoolean();
                    if (e.TryGetProperty("starsEarned", out v)) r.starsEarned = v.GetInt32();
                    data.missionsData.Add(r);
                }
            }

            return data;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
