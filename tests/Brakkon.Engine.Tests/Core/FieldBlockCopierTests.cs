/*
 * Checks that the delegate built by FieldBlockCopier.For moves the listed fields, and nothing
 * else, from one object to another. The types declared first supply fields of mixed size and kind:
 * single bytes, a decimal, nested structs, and strings held both directly and inside a struct.
 * Each test passes a type and a FieldInfo list to For, runs the returned delegate on a source and
 * a destination, and then compares field values.
 */
using System.Reflection;

namespace Brakkon.Engine.Tests.Core;

public enum Gear : byte { Reverse, Neutral, First }

public struct Tyre
{
    public float grip;
    public bool flat;
    public Vector3 offset;
}

public struct Tagged
{
    public int id;
    public string label;
}

public class CarBase
{
    public byte wear;
    public double mileage;
}

public sealed class CarFields : CarBase
{
    public bool lights;
    public int speed;
    public long odometer;
    public Gear gear;
    public Vector3 position;
    public Quaternion heading;
    public Color paint;
    public Tyre frontLeft;
    public Tagged badge;
    public int? spare;
    public decimal price;
    public DateTime built;
    public string name = "";
    public short trim;
}

/// <summary>The byte-block copier native builds use for plain fields must copy exactly what reflection would.</summary>
public sealed class FieldBlockCopierTests
{
    private static FieldInfo[] Fields(Type t)
    {
        var all = new List<FieldInfo>();
        // DeclaredOnly limits each pass to one class, so climbing BaseType lists wear and mileage
        // once. Without the flag they would be returned for CarFields and again for CarBase.
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            all.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly));
        }

        return all.ToArray();
    }

    [Fact]
    public void Every_plain_field_is_copied_whatever_its_size_alignment_or_declaring_type()
    {
        // Each value differs from what a fresh CarFields holds, so a field the copier skips cannot
        // match by chance.
        var src = new CarFields
        {
            wear = 200, mileage = 12345.678, lights = true, speed = -42, odometer = long.MinValue + 3, gear = Gear.First,
            position = new Vector3(1.5f, -2f, 3.25f), heading = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            paint = new Color(0.2f, 0.4f, 0.6f, 0.8f), frontLeft = new Tyre { grip = 0.75f, flat = true, offset = new Vector3(9, 8, 7) },
            badge = new Tagged { id = 7, label = "seven" }, spare = 5, price = 19.99m,
            built = new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc), name = "Rookie", trim = short.MinValue,
        };
        var dst = new CarFields();
        var fields = Fields(typeof(CarFields));

        FieldBlockCopier.For(typeof(CarFields), fields)(src, dst);

        foreach (var f in fields)
        {
            Assert.Equal(f.GetValue(src), f.GetValue(dst));
        }
    }

    [Fact]
    public void Fields_left_out_of_the_list_keep_the_destination_value_and_the_source_is_untouched()
    {
        var src = new CarFields { speed = 10, odometer = 99, lights = true, gear = Gear.Reverse, name = "a" };
        // The two objects differ in each field set here, so a write that strays past odometer
        // shows up as a changed neighbour.
        var dst = new CarFields { speed = 1, odometer = 2, lights = false, gear = Gear.Neutral, name = "b" };
        var only = typeof(CarFields).GetField(nameof(CarFields.odometer))!;

        FieldBlockCopier.For(typeof(CarFields), [only])(src, dst);

        Assert.Equal((99L, 1, false, Gear.Neutral, "b"), (dst.odometer, dst.speed, dst.lights, dst.gear, dst.name));
        Assert.Equal((10, 99L, true, "a"), (src.speed, src.odometer, src.lights, src.name));
    }

    [Fact]
    public void Copies_made_many_times_with_one_copier_stay_independent()
    {
        var copy = FieldBlockCopier.For(typeof(CarFields), Fields(typeof(CarFields)));
        var made = new List<CarFields>();
        for (var i = 0; i < 50; i++)
        {
            var src = new CarFields { speed = i, position = new Vector3(i, i, i), badge = new Tagged { id = i, label = $"n{i}" } };
            var dst = new CarFields();
            copy(src, dst);
            made.Add(dst);
            // The label strings are built at run time and src is dropped after each pass, so the
            // copied reference must be enough to keep its string alive through later collections.
            GC.Collect();
        }

        // The check waits until all 50 copies exist, so state carried from call to call would
        // show: copy 7 must still hold speed 7 and label "n7".
        Assert.All(made.Select((c, i) => (c, i)), p =>
            Assert.Equal((p.i, new Vector3(p.i, p.i, p.i), $"n{p.i}"), (p.c.speed, p.c.position, p.c.badge.label)));
    }
}
