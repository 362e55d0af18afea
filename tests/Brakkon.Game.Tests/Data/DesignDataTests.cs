/*
 * Feeds JSON to the car and cop readers and checks both the designs that come back and the errors
 * logged on the way. The constructor gathers error messages in a list, which the tests match
 * against the file name, entry index, field and raw value. Damage is expected to stay local: a bad
 * field loses only its own value, a bad entry only itself, and a list with nothing usable gives
 * way to one built-in car. Read fetches a property by its JSON field name, so one theory can cover
 * many fields.
 */
using System.Globalization;
using System.Reflection;
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game.Tests.Data;

/// <summary>Reading data/cars.json and data/cops.json: every bad value gets one message and a safe stand-in.</summary>
[Collection("Statics")]
public sealed class DesignDataTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly List<string> _errors = new();

    public DesignDataTests()
    {
        Log.MessageLogged += (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                _errors.Add(message);
            }
        };
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_files_load_every_car_without_a_message()
    {
        var cars = DesignData.PlayerCars();
        // Order counts here as well as content, so moving a car in the file fails this check.
        Assert.Equal(["Rookie", "Bolt", "Bulldozer", "Drifter", "Courier", "Stallion", "Sandhopper", "Comet"], cars.Select(c => c.Name));
        // Every way to unlock is on offer: coins, videos, a share and a link, with looks and stats all different.
        Assert.Contains(cars, c => c.RewardedVideos > 0);
        Assert.Single(cars, c => c.PurchaseWithShare);
        Assert.Single(cars, c => c.PurchaseLink.StartsWith("https://", StringComparison.Ordinal));
        Assert.Equal(cars.Length, cars.Select(c => (c.Body, c.Trim, c.Style)).Distinct().Count());
        // No two cars may share all four stats, though any one of them may be equal.
        Assert.Equal(cars.Length, cars.Select(c => (c.Speed, c.RotateSpeed, c.Health, c.Damage)).Distinct().Count());
        Assert.Equal(["PoliceCruiser", "PoliceInterceptor", "PoliceSUV"], DesignData.Cops().Select(c => c.Name));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("""{"cars":[null]}""", "cars[0]")]
    [InlineData("""{"cars":[1, "x", true, []]}""", "cars[3]")]
    [InlineData("""{"cars":null}""", "cars")]
    [InlineData("""{"cars":{"name":"A"}}""", "cars")]
    [InlineData("""{"cars":[]}""", "no usable car")]
    [InlineData("""{"Cops":[{"name":"A"}]}""", "cars")]
    [InlineData("""[{"name":"A"}]""", "not a JSON object")]
    [InlineData("""null""", "not a JSON object")]
    [InlineData("""{"cars":[{"speed":3}]}""", "name")]
    [InlineData("""{"cars":[{"name":""}]}""", "name")]
    [InlineData("""{"cars":[{"name":"   "}]}""", "name")]
    [InlineData("""{"cars":[{"name":7}]}""", "name 7")]
    [InlineData("""{"cars":[{"name":"\ud800"}]}""", "name")]
    [InlineData("{\"cars\":[{\"name\":\"Bolt\uFFFD\"}]}", "name")]
    [InlineData("""{"cars":[{"name":"Tab\there"}]}""", "name")]
    [InlineData("""{"cars":[{"name":"Rookie",""", "could not read")]
    [InlineData("", "could not read")]
    public void A_list_without_one_usable_car_is_logged_and_the_built_in_car_stands_in(string json, string mention)
    {
        var cars = DesignData.ParsePlayerCars(json);

        // Whatever is wrong, from a missing list to a name with a tab or half a surrogate pair,
        // the result is a single car, and it is unlocked (LockState 1).
        Assert.Equal(["Rookie"], cars.Select(c => c.Name));
        Assert.Equal(1, cars[0].LockState);
        // The number of messages is left open, since a list such as [1, "x", true, []] has several
        // bad entries to report.
        Assert.NotEmpty(_errors);
        Assert.All(_errors, e => Assert.StartsWith("cars.json: ", e));
        Assert.Contains(_errors, e => e.Contains(mention, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a field, its raw JSON text and the expected replacement as Read prints it.
    /// The rows cover wrong types, values out of range and overflow: 1e39 is too large for a float,
    /// and 99999999999 for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("speed", "0", "10")]
    [InlineData("speed", "-3", "10")]
    [InlineData("speed", "1e39", "10")]
    [InlineData("speed", "\"fast\"", "10")]
    [InlineData("speed", "null", "10")]
    [InlineData("rotateSpeed", "-200", "200")]
    [InlineData("rotateSpeed", "1e30", "200")]
    [InlineData("health", "0", "10")]
    [InlineData("health", "[10]", "10")]
    [InlineData("damage", "1.5", "1")]
    [InlineData("damage", "-2", "1")]
    [InlineData("damage", "99999999999", "1")]
    [InlineData("hurtDelay", "-1", "2")]
    [InlineData("hurtDelay", "1e9", "2")]
    [InlineData("price", "-5", "0")]
    [InlineData("price", "1e12", "0")]
    [InlineData("price", "\"1500\"", "0")]
    [InlineData("lockState", "7", "0")]
    [InlineData("lockState", "true", "0")]
    [InlineData("body", "\"#GG0000\"", "#E8473C")]
    [InlineData("body", "\"\\ud800\"", "#E8473C")]
    [InlineData("trim", "5", "#F4F1EA")]
    [InlineData("style", "[]", "hatch")]
    [InlineData("style", "\"\"", "hatch")]
    [InlineData("rewardedVideos", "-1", "0")]
    [InlineData("rewardedVideos", "2.5", "0")]
    [InlineData("purchaseWithShare", "1", "False")]
    [InlineData("purchaseLink", "\"file:///etc/passwd\"", "")]
    [InlineData("purchaseLink", "\"javascript:alert(1)\"", "")]
    [InlineData("purchaseLink", "\"https://a b\"", "")]
    [InlineData("headlineEn", "\"two\\nlines\"", "")]
    public void A_bad_value_is_logged_with_file_entry_field_and_value_and_only_that_value_is_replaced(string field, string raw, string fallback)
    {
        // The doubled dollar sign lets single braces stand as JSON and only double ones insert
        // values. Rookie is unlocked, so no message about a missing unlocked car joins the one
        // expected. The tested field comes last in X, so in a speed row the object holds speed
        // twice and the later, bad one must count.
        var json = $$"""
            {"cars":[
              {"name":"Rookie","lockState":1},
              {"name":"X","speed":12.5,"health":7,"price":1500,"lockState":0,"{{field}}":{{raw}}},
              {"name":"Y","speed":11,"rotateSpeed":260}
            ]}
            """;

        var cars = DesignData.ParsePlayerCars(json);

        Assert.Equal(["Rookie", "X", "Y"], cars.Select(c => c.Name));
        var error = Assert.Single(_errors);
        Assert.StartsWith("cars.json: cars[1] \"X\" " + field + " ", error);
        Assert.Contains(raw, error, StringComparison.Ordinal);
        Assert.Equal(fallback, Read(cars[1], field));
        // The field under test is skipped: a speed row still expects health 7, price 1500 and
        // lockState 0.
        foreach (var (other, value) in new[] { ("speed", "12.5"), ("health", "7"), ("price", "1500"), ("lockState", "0") })
        {
            if (other != field)
            {
                Assert.Equal(value, Read(cars[1], other));
            }
        }

        // The entry after the bad one must come through with its own values.
        Assert.Equal(11f, cars[2].Speed);
        Assert.Equal(260f, cars[2].RotateSpeed);
    }

    [Fact]
    public void Names_are_matched_without_case_and_a_repeated_name_is_left_out()
    {
        var cars = DesignData.ParsePlayerCars("""
            {"Cars":[{"Name":"Rookie","SPEED":9,"lockState":1},{"name":"Bolt"},{"name":"Rookie","speed":30}]}
            """);

        Assert.Equal(["Rookie", "Bolt"], cars.Select(c => c.Name));
        // The first Rookie wins: its speed of 9 stays, and the later entry with 30 is reported as
        // cars[2] and dropped.
        Assert.Equal(9f, cars[0].Speed);
        var error = Assert.Single(_errors);
        Assert.StartsWith("cars.json: cars[2] \"Rookie\" name", error);
    }

    [Fact]
    public void A_member_whose_name_is_not_valid_text_matches_no_field()
    {
        // Both odd member names hold half a surrogate pair. The second must not be taken for
        // speed, or the result could be 3, and neither may break the reading or log an error.
        var cars = DesignData.ParsePlayerCars("""{"\ud800":1,"cars":[{"name":"A","sp\udc00eed":3,"lockState":1,"speed":12}]}""");

        Assert.Equal(12f, Assert.Single(cars).Speed);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Without_an_unlocked_car_the_first_one_is_unlocked_so_a_new_player_can_drive()
    {
        var cars = DesignData.ParsePlayerCars("""{"cars":[{"name":"A","price":100,"lockState":0},{"name":"B","price":200,"lockState":0}]}""");

        // Both cars are locked in the data, so the first is changed to 1 and the second stays at
        // 0, with one message about it.
        Assert.Equal([1, 0], cars.Select(c => c.LockState));
        Assert.Contains("cars.json: ", Assert.Single(_errors));
    }

    [Fact]
    public void A_police_car_falls_back_to_the_built_in_police_values_and_its_shop_fields_are_not_read()
    {
        var cops = DesignData.ParseCops("""{"cops":[{"name":"C","speed":-1,"health":"x","lockState":7,"price":-1},null]}""");

        var cop = Assert.Single(cops);
        Assert.Equal("C", cop.Name);
        Assert.Equal(9.5f, cop.Speed);
        Assert.Equal(3f, cop.Health);
        // The three messages are for speed, health and the null entry. The bad lockState and price
        // add none, which shows that they are not read for cops.
        Assert.Equal(3, _errors.Count);
        Assert.All(_errors, e => Assert.StartsWith("cops.json: cops[", e));
    }

    private static string Read(CarDesign car, string field)
    {
        // Ignoring case lets the JSON name rotateSpeed find the property RotateSpeed. A field
        // without a matching property makes the test fail with a null reference.
        var p = typeof(CarDesign).GetProperty(field, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)!;
        // The invariant culture keeps 12.5 from becoming "12,5" on a machine with other regional
        // settings.
        return Convert.ToString(p.GetValue(car), CultureInfo.InvariantCulture)!;
    }
}
