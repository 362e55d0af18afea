/*
 * Feeds dictionaries to RunReport.ToJson and checks the text it returns. Two tests parse that text
 * with System.Text.Json, so a malformed report fails in the parser before any value is compared;
 * the last one looks at the raw text, because parsing would hide how characters were escaped.
 */
using System.Text.Json;

namespace Brakkon.Tests;

/// <summary>The report's JSON is written by hand; it must read back as the values the game put in.</summary>
public sealed class RunReportJsonTests
{
    /// <summary>
    /// The clone outlives the document, which is disposed on return; an element still tied to it
    /// would throw when read.
    /// </summary>
    private static JsonElement RoundTrip(object? value)
    {
        using var doc = JsonDocument.Parse(RunReport.ToJson(value));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Nested_fields_read_back_with_their_kinds_and_values()
    {
        // The values cover different writer paths: long.MaxValue would lose digits if it went
        // through a double, 12.5f is exact in binary and so compares equal as a double, and the
        // quote and newline must be escaped.
        var fields = new Dictionary<string, object?>
        {
            ["state"] = "running",
            ["score"] = 159,
            ["big"] = long.MaxValue,
            ["share"] = 12.5f,
            ["wallSeconds"] = 0.325,
            ["gameOver"] = false,
            ["mission"] = null,
            ["moneyAtRunStart"] = new[] { 0, 335 },
            ["byType"] = new SortedDictionary<string, int> { ["SaveMe"] = 2, ["DailyGift"] = 0 },
            ["objectives"] = new List<Dictionary<string, object?>> { new() { ["type"] = "Survive", ["met"] = true } },
            ["exceptions"] = new List<string> { "Bad \"quote\"\n", "جديد" },
        };

        var r = RoundTrip(fields);

        Assert.Equal("running", r.GetProperty("state").GetString());
        Assert.Equal(159, r.GetProperty("score").GetInt32());
        Assert.Equal(long.MaxValue, r.GetProperty("big").GetInt64());
        Assert.Equal(12.5, r.GetProperty("share").GetDouble());
        Assert.Equal(0.325, r.GetProperty("wallSeconds").GetDouble());
        Assert.False(r.GetProperty("gameOver").GetBoolean());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("mission").ValueKind);
        Assert.Equal([0, 335], r.GetProperty("moneyAtRunStart").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(2, r.GetProperty("byType").GetProperty("SaveMe").GetInt32());
        Assert.True(r.GetProperty("objectives")[0].GetProperty("met").GetBoolean());
        Assert.Equal(["Bad \"quote\"\n", "جديد"], r.GetProperty("exceptions").EnumerateArray().Select(e => e.GetString()));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_number_json_cannot_hold_is_written_as_null_so_the_report_survives(double value)
    {
        // The cast keeps NaN and both infinities, so the float and double paths meet the same
        // special value.
        var r = RoundTrip(new Dictionary<string, object?> { ["d"] = value, ["f"] = (float)value });

        Assert.Equal(JsonValueKind.Null, r.GetProperty("d").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("f").ValueKind);
    }

    [Fact]
    public void Arabic_and_symbols_stay_readable_in_the_file()
    {
        var json = RunReport.ToJson(new Dictionary<string, object?> { ["t"] = "نص <b> & 'x'" });

        Assert.Contains("نص <b> & 'x'", json);
    }
}
