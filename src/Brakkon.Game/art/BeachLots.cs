/*
 * Draws the scenery of one beach lot out of boxes, discs, cones and slabs. Fill picks a layout by
 * lot index, and the layouts call prop helpers such as Palm, Umbrella and Hut, which write solid
 * shapes into d.Lit and shadows into d.Clear. The class keeps no state and returns nothing: the
 * LotDesign handed down through the calls collects the result. Walls are a separate list, so a
 * drawn box becomes one only where its centre and size also go into d.Walls, as the sea walls and
 * the hut fence do. Colours are looked up by key in LookData, while some sizes and angles vary
 * through d.Range.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// Lots of the beach: open sand with towels and umbrellas round the start, lagoons with surf and a sea wall, palm
/// groves, beach huts, a volleyball court, a pier and a snack bar.
/// </summary>
internal static class BeachLots
{
    /// <summary>
    /// The named colours are properties, not cached fields, so each use looks its key up again. The
    /// key gets the "beach." prefix in C, which makes this one "beach.water".
    /// </summary>
    private static Color Water => C("water");

    private static Color Shallow => C("shallow");

    private static Color Foam => C("foam");

    private static Color WetSand => C("wetSand");

    private static Color Wood => C("wood");

    private static Color Straw => C("straw");

    private static Color Rock => C("rock");

    /// <summary>
    /// The layouts index this list with 0 to 4, so the data must hold at least five colours or
    /// building a lot throws.
    /// </summary>
    private static Color[] Bright => LookData.Scenery.Colors("beach.bright");

    /// <summary>A colour of the beach lots in data/scenery.json.</summary>
    private static Color C(string key) => LookData.Scenery.Color("beach." + key);

    /// <summary>
    /// Cases 0 to 7 each have a layout, some shared in pairs with a flag for the variant; any other
    /// index gets the snack bar.
    /// </summary>
    public static void Fill(LotDesign d, int index)
    {
        switch (index)
        {
            case 0:
                Sands(d);
                break;
            case 1:
                Lagoon(d, new Vector3(-7f, 0f, 7f), 7.2f, pier: false);
                break;
            case 5:
                Lagoon(d, new Vector3(7.5f, 0f, -7.5f), 6.6f, pier: true);
                break;
            case 2:
            case 6:
                Huts(d, index == 6);
                break;
            case 3:
            case 7:
                Grove(d, index == 7);
                break;
            case 4:
                Volleyball(d);
                break;
            default:
                SnackBar(d);
                break;
        }

        // Palms line the roads of every lot.
        Palm(d, -14f, -9f + index % 3 * 2f, 1f);
        // Odd lots move this palm from x = 9 to x = 6. The one above moves along z instead: -9, -7
        // and -5 for index 0, 1 and 2, then the cycle repeats.
        Palm(d, 9f - index % 2 * 3f, -14.2f, 0.9f);
    }

    /// <summary>The start lot: open sand, towels and umbrellas round the edge, a lifeguard tower.</summary>
    private static void Sands(LotDesign d)
    {
        Umbrella(d, -10f, -6f, Bright[0]);
        Umbrella(d, 6f, -11f, Bright[1]);
        Umbrella(d, -11f, 9f, Bright[2]);
        Towel(d, -8.2f, -7.5f, 20f, Bright[3]);
        Towel(d, 7.8f, -9.4f, -15f, Bright[4]);
        Towel(d, -9.2f, 10.8f, 5f, Bright[1]);
        LifeguardTower(d, 10.5f, 10.5f);
        Surfboard(d, 12f, 4f, 10f, Bright[4]);
        Surfboard(d, 12.6f, 5.2f, -8f, Bright[2]);
    }

    /// <summary>
    /// Positions and sizes derive from the centre and radius, so a lagoon can be moved or resized
    /// by its arguments. The numbers below were checked against radius 7.2 (lot 1) and 6.6 (lot 5).
    /// </summary>
    private static void Lagoon(LotDesign d, Vector3 at, float radius, bool pier)
    {
        // The discs shrink while their heights rise from 0.004 to 0.0127, so each lies on top of
        // the wider one and leaves a ring of it showing. Equal heights would make the surfaces
        // flicker against each other.
        Kit.Disc(d.Lit, at, radius + 1.6f, 0.004f, WetSand, 16);
        Kit.Disc(d.Lit, at, radius + 0.5f, 0.0065f, Foam, 16);
        Kit.Disc(d.Lit, at, radius, 0.009f, Shallow, 16);
        Kit.Disc(d.Lit, at, radius * 0.72f, 0.0115f, Water, 16);
        // The deep patch sits off centre by a quarter of the radius. Its far edge reaches 0.25 +
        // 0.4 = 0.65 of the radius, which keeps it inside the water disc at 0.72.
        Kit.Disc(d.Lit, at + new Vector3(radius * 0.2f, 0f, -radius * 0.15f), radius * 0.4f, 0.0127f, Color.Lerp(Water, C("deepWater"), 0.4f), 12);
        // A sea wall on the far side: the giant wades no further.
        var wallAt = at + new Vector3(0f, 0.55f, radius + 1.9f);
        // The wall goes behind the lagoon if it fits within the lot, else beside it. Lot 5 gives z
        // = -7.5 + 6.6 + 1.9 = 1 and passes; lot 1 gives 7 + 7.2 + 1.9 = 16.1 and takes the other
        // branch.
        if (Math.Abs(wallAt.z) < 15.5f)
        {
            var size = new Vector3(radius * 1.6f, 1.1f, 1f);
            d.Lit.VBox(wallAt, size, Rock);
            d.Lit.VBox(wallAt + new Vector3(0f, 0.6f, 0f), new Vector3(size.x + 0.2f, 0.15f, 1.2f), Color.Lerp(Rock, Color.white, 0.25f));
            // The list gets the same centre and size as the drawn rock; the paler coping on top is
            // decoration and is left out. Change both together.
            d.Walls.Add((wallAt, size));
        }
        else
        {
            // The side is the one the lagoon already leans to: a negative x puts the wall on the
            // left. Length now runs along z, so the size has x and z swapped.
            var side = at + new Vector3(at.x < 0 ? -(radius + 1.9f) : radius + 1.9f, 0.55f, 0f);
            var size = new Vector3(1f, 1.1f, radius * 1.6f);
            d.Lit.VBox(side, size, Rock);
            d.Walls.Add((side, size));
        }

        for (var k = 0; k < 5; k++)
        {
            // Steps of 1.3 radians from 0.4 spread five rocks round the shore, ending at 5.6,
            // short of a full turn, so the last does not land on the first.
            var a = k * 1.3f + 0.4f;
            var p = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (radius + 1.2f);
            d.Lit.VBox(p + new Vector3(0f, 0.25f, 0f), new Vector3(d.Range(0.6f, 1.2f), d.Range(0.4f, 0.8f), d.Range(0.6f, 1.1f)), Rock,
                Quaternion.Euler(d.Range(-10f, 10f), d.Range(0f, 90f), d.Range(-10f, 10f)));
        }

        if (pier)
        {
            var plank = C("pierPlank");
            for (var k = 0; k < 8; k++)
            {
                // Planks 0.95 long are set 1.1 apart, which leaves gaps of 0.15. In lot 5 they run
                // from z = -1.56 down to -9.26, out over the water.
                var z = at.z + radius * 0.9f - k * 1.1f;
                d.Lit.VBox(new Vector3(at.x - radius * 0.25f, 0.45f, z), new Vector3(2f, 0.12f, 0.95f), plank);
            }

            // The post stands at the left edge of the last plank: half the plank width of 2 to the
            // side, and 7 steps of 1.1 = 7.7 along.
            Kit.Block(d.Lit, at.x - radius * 0.25f - 1f, at.z + radius * 0.9f - 7.7f, 0.2f, 0.6f, 0.2f, Wood);
            Boat(d, at + new Vector3(radius * 0.25f, 0f, -radius * 0.2f));
        }

        // Both palms stand about 1.2 radii from the centre. For the two radii in use that falls on
        // the wet sand, beyond the foam; a much larger radius would push them past it.
        Palm(d, at.x + radius * 0.9f, at.z + radius * 0.8f, 1.1f);
        Palm(d, at.x - radius * 0.6f, at.z - radius * 1.05f, 0.95f);
    }

    /// <summary>
    /// The stripe is 0.1 wider and longer than the hull and overlaps its top edge at 0.6, so it
    /// shows as a rim all round.
    /// </summary>
    private static void Boat(LotDesign d, Vector3 at)
    {
        var hull = C("boatHull");
        d.Lit.VBox(at + new Vector3(0f, 0.35f, 0f), new Vector3(1.4f, 0.5f, 3.4f), hull);
        d.Lit.VBox(at + new Vector3(0f, 0.62f, 0f), new Vector3(1.5f, 0.1f, 3.5f), C("boatStripe"));
        d.Lit.VBox(at + new Vector3(0f, 0.75f, 0.6f), new Vector3(0.9f, 0.35f, 0.9f), C("boatCabin"));
    }

    /// <summary>
    /// The umbrella variant leaves out the hut at (-10, -10), because an umbrella and a towel take
    /// that corner further down.
    /// </summary>
    private static void Huts(LotDesign d, bool withUmbrellas)
    {
        var spots = withUmbrellas ? new[] { (-10f, 10f), (10f, -10f) } : new[] { (-10f, -10f), (10f, -10f), (-10f, 10f) };
        foreach (var (x, z) in spots)
        {
            // An even draw between two small turns, 8 or -6 degrees, keeps the huts from standing
            // in a straight row.
            Hut(d, x, z, d.Range(0f, 2f) > 1f ? 8f : -6f);
        }

        var fire = new Vector3(8f, 0f, 8f);
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.PI / 3f;
            d.Lit.VBox(fire + new Vector3(MathF.Cos(a) * 0.9f, 0.15f, MathF.Sin(a) * 0.9f), new Vector3(0.45f, 0.3f, 0.45f), Rock);
        }

        d.Lit.VBox(fire + new Vector3(0f, 0.2f, 0f), new Vector3(1.1f, 0.14f, 0.18f), Wood, Quaternion.Euler(0f, 30f, 0f));
        d.Lit.VBox(fire + new Vector3(0f, 0.22f, 0f), new Vector3(1.1f, 0.14f, 0.18f), Wood, Quaternion.Euler(0f, -40f, 0f));
        // The glow lies at 0.3, just above the crossed logs, whose tops reach 0.27 and 0.29.
        // Lower, the logs would cover part of it.
        Kit.Disc(d.Lit, fire, 0.5f, 0.3f, C("campfire"), 6);
        var fence = C("hutFence");
        var c = new Vector3(0f, 0.5f, 14.8f);
        var s = new Vector3(20f, 1f, 0.25f);
        // Eleven posts at a spacing of 2 cover x = -10 to 10, matching the rail length of 20 in s.
        // Changing one means changing the other.
        for (var k = 0; k < 11; k++)
        {
            d.Lit.VBox(new Vector3(-10f + k * 2f, 0.55f, 14.8f), new Vector3(0.18f, 1.1f, 0.18f), fence);
        }

        d.Lit.VBox(c + new Vector3(0f, 0.25f, 0f), new Vector3(s.x, 0.12f, 0.1f), fence);
        d.Lit.VBox(c - new Vector3(0f, 0.15f, 0f), new Vector3(s.x, 0.12f, 0.1f), fence);
        // The whole fence counts as one solid box, gaps included, rather than a box per post and
        // rail.
        d.Walls.Add((c, s));
        if (withUmbrellas)
        {
            Umbrella(d, -9f, -9f, Bright[1]);
            Umbrella(d, 9.5f, 9.5f, Bright[4]);
            Towel(d, -7f, -10.5f, 10f, Bright[2]);
        }

        Palm(d, 12.5f, 1.5f, 1f);
    }

    /// <summary>A hut on short stilts: plank walls, a dark doorway, a straw pyramid roof.</summary>
    private static void Hut(LotDesign d, float x, float z, float yaw)
    {
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        var m = d.Lit;
        for (var k = 0; k < 4; k++)
        {
            // The two tests walk the four corners: k = 0 to 3 gives (-2, -2), (2, -2), (-2, 2),
            // (2, 2). Offsets are turned by r before being added, so the hut rotates as one piece.
            var sx = k % 2 == 0 ? -2f : 2f;
            var sz = k < 2 ? -2f : 2f;
            m.VBox(at + r * new Vector3(sx, 0.35f, sz), new Vector3(0.25f, 0.7f, 0.25f), Wood, r);
        }

        m.VBox(at + r * new Vector3(0f, 0.75f, 0f), new Vector3(4.6f, 0.15f, 4.6f), Wood, r);
        m.VBox(at + r * new Vector3(0f, 2f, 0f), new Vector3(4f, 2.4f, 4f), C("hutWall"), r);
        // The wall face is at -2, so a 0.05 thick panel centred at -2.02 stands slightly proud of
        // it. Flush with the wall it would flicker or vanish.
        m.VBox(at + r * new Vector3(0f, 1.7f, -2.02f), new Vector3(1.1f, 1.8f, 0.05f), C("hutDoor"), r);
        m.VBox(at + r * new Vector3(-1.2f, 2.3f, -2.02f), new Vector3(0.8f, 0.7f, 0.05f), C("hutWindow"), r);
        // Four sides make the cone a pyramid, and the extra 45 degrees turn its flat sides to the
        // walls. This angle is in radians, unlike the Euler angles, hence the conversion. The base
        // at 3.1 dips below the wall top at 3.2, so no gap shows.
        Kit.Cone(m, at + Vector3.up * 3.1f, 3.6f, 2.2f, 4, (45f + yaw) * MathF.PI / 180f, Straw, Color.Lerp(Straw, Color.white, 0.15f));
        m.VBox(at + r * new Vector3(0f, 0.4f, -2.9f), new Vector3(1.6f, 0.12f, 1.2f), Wood, r);
        Kit.Shadow(d.Clear, x - 2.4f, z - 2.4f, x + 2.4f, z + 2.4f, 4.5f, 0.22f);
    }

    /// <summary>
    /// Palms and rocks have fixed places; the flag only chooses what fills the clearing on the
    /// right, loungers with an umbrella or a kayak.
    /// </summary>
    private static void Grove(LotDesign d, bool loungers)
    {
        foreach (var (x, z, s) in new[] { (-9f, -8f, 1.1f), (-11.5f, 4f, 0.95f), (-6f, 11f, 1.2f), (8f, 9f, 1f), (11f, -6f, 1.15f), (6f, -11f, 0.9f), (-11f, 12f, 0.85f) })
        {
            Palm(d, x, z, s);
        }

        foreach (var (x, z) in new[] { (-6f, -12f), (12f, 12f), (-13f, -2f) })
        {
            d.Lit.VBox(new Vector3(x, 0.35f, z), new Vector3(d.Range(1f, 1.8f), d.Range(0.6f, 1f), d.Range(0.9f, 1.5f)), Rock,
                Quaternion.Euler(0f, d.Range(0f, 90f), d.Range(-8f, 8f)));
        }

        if (loungers)
        {
            Lounger(d, 7f, 3f, 10f, Bright[0]);
            Lounger(d, 9f, 3.4f, 10f, Bright[1]);
            Umbrella(d, 8f, 6f, Bright[2]);
        }
        else
        {
            d.Lit.VBox(new Vector3(9f, 0.35f, 2f), new Vector3(1f, 0.5f, 4.5f), C("kayak"), Quaternion.Euler(0f, 20f, 0f));
            // The seat shares the hull's centre and yaw, so the two stay aligned. It is sunk 0.01
            // into the hull top at 0.6.
            d.Lit.VBox(new Vector3(9f, 0.62f, 2f), new Vector3(0.7f, 0.06f, 4f), C("kayakSeat"), Quaternion.Euler(0f, 20f, 0f));
        }
    }

    private static void Volleyball(LotDesign d)
    {
        var line = Color.white;
        var x0 = -12f;
        var x1 = 12f;
        var z0 = 5.5f;
        var z1 = 14f;
        Kit.Slab(d.Lit, x0, z0, x1, z0 + 0.2f, 0.0065f, 0.03f, line);
        Kit.Slab(d.Lit, x0, z1 - 0.2f, x1, z1, 0.0065f, 0.03f, line);
        Kit.Slab(d.Lit, x0, z0, x0 + 0.2f, z1, 0.0065f, 0.03f, line);
        Kit.Slab(d.Lit, x1 - 0.2f, z0, x1, z1, 0.0065f, 0.03f, line);
        var post = C("netPost");
        Kit.Prism(d.Lit, new Vector3(0f, 0f, z0 - 0.5f), 0.09f, 2.5f, 6, post);
        Kit.Prism(d.Lit, new Vector3(0f, 0f, z1 + 0.5f), 0.09f, 2.5f, 6, post);
        // The net is one longer than the court is deep, 8.5 + 1 = 9.5, so it ends exactly at the
        // posts, which stand 0.5 outside each line.
        d.Lit.VBox(new Vector3(0f, 2.05f, (z0 + z1) * 0.5f), new Vector3(0.04f, 0.8f, z1 - z0 + 1f), C("net"));
        d.Lit.VBox(new Vector3(0f, 2.45f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.08f, z1 - z0 + 1f), C("netTape"));
        Kit.Prism(d.Lit, new Vector3(-4f, 0f, 9f), 0.3f, 0.55f, 8, C("volleyball"), 0.3f);
        Umbrella(d, 10f, -9f, Bright[3]);
        Towel(d, 8.5f, -11f, 0f, Bright[0]);
        var bleacher = C("bleacher");
        for (var k = 0; k < 3; k++)
        {
            // Centre and height grow together so that every step starts on the ground: for k = 2
            // the centre is 1.15 and the height 2.3. The tops are 0.5, 1.4 and 2.3.
            d.Lit.VBox(new Vector3(-13.5f + k * 0.6f, 0.25f + k * 0.45f, -8f), new Vector3(0.6f, 0.5f + k * 0.9f, 7f), k % 2 == 0 ? bleacher : Color.white);
        }
    }

    private static void SnackBar(LotDesign d)
    {
        var m = d.Lit;
        var plank = C("deckPlank");
        Kit.Slab(m, -15f, 6f, 15f, 14f, 0.25f, 0.25f, plank);
        for (var k = 0; k < 15; k++)
        {
            // Dark strips 0.1 wide at every 2 units suggest separate planks on the single deck
            // slab. They are set 0.01 higher than the deck so that they show.
            Kit.Slab(m, -15f + k * 2f + 1.9f, 6f, -15f + k * 2f + 2f, 14f, 0.26f, 0.02f, Color.Lerp(plank, Color.black, 0.3f));
        }

        Kit.Block(m, -8f, 10f, 6f, 3f, 4f, C("snackBarWall"), y: 0.25f);
        m.VBox(new Vector3(-8f, 2.2f, 7.9f), new Vector3(5f, 1.1f, 0.05f), C("snackBarHatch"));
        m.VBox(new Vector3(-8f, 1.45f, 7.7f), new Vector3(6.2f, 0.15f, 0.6f), Wood);
        for (var s = 0; s < 6; s++)
        {
            // Six strips, each 1 wide, from -10.5 to -5.5 cover x = -11 to -5, the width of the
            // bar below. Alternating colours give the stripes.
            m.VBox(new Vector3(-10.5f + s, 3.3f, 7.3f), new Vector3(1f, 0.1f, 1.6f), s % 2 == 0 ? C("snackBarAwning") : Color.white,
                Quaternion.Euler(-15f, 0f, 0f));
        }

        m.VBox(new Vector3(-8f, 3.9f, 7.95f), new Vector3(3.5f, 0.7f, 0.1f), C("snackBarSign"));
        Kit.Shadow(d.Clear, -11f, 8f, -5f, 12f, 3.5f, 0.22f);
        foreach (var (x, c) in new[] { (2f, Bright[0]), (6f, Bright[2]), (10f, Bright[3]) })
        {
            Kit.Prism(m, new Vector3(x, 0.25f, 10.5f), 0.6f, 0.75f, 8, Color.white, 0.6f);
            // The last argument lifts the umbrella onto the deck, whose top is at 0.25; the table
            // under it starts at the same height.
            Umbrella(d, x, 10.5f, c, 0.25f);
        }

        Palm(d, -12f, -8f, 1.1f);
        Palm(d, 8f, -9f, 0.95f);
        Lounger(d, -6f, -10f, 0f, Bright[4]);
    }

    private static void LifeguardTower(LotDesign d, float x, float z)
    {
        var m = d.Lit;
        var white = C("lifeguardWhite");
        foreach (var (sx, sz) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
        {
            m.VBox(new Vector3(x + sx, 1.5f, z + sz), new Vector3(0.2f, 3f, 0.2f), white);
        }

        m.VBox(new Vector3(x, 3.1f, z), new Vector3(3f, 0.2f, 3f), white);
        m.VBox(new Vector3(x, 4f, z), new Vector3(2.6f, 1.6f, 2.6f), C("lifeguardCabin"));
        m.VBox(new Vector3(x, 4.3f, z - 1.31f), new Vector3(1.8f, 0.7f, 0.04f), C("lifeguardWindow"));
        m.VBox(new Vector3(x, 4.95f, z), new Vector3(3.2f, 0.25f, 3.2f), white);
        // The ladder is a plank pitched by 55 degrees. Its length of 3.6 rises 3.6 * sin 55 =
        // 2.95, from close to the ground up to the platform's underside at 3.
        m.VBox(new Vector3(x, 1.5f, z - 2.2f), new Vector3(0.9f, 0.1f, 3.6f), white, Quaternion.Euler(-55f, 0f, 0f));
        Kit.Shadow(d.Clear, x - 1.5f, z - 1.5f, x + 1.5f, z + 1.5f, 5f, 0.2f);
    }

    /// <summary>A palm: a curving trunk of tilted segments and a crown of drooping leaves.</summary>
    public static void Palm(LotDesign d, float x, float z, float scale)
    {
        var m = d.Lit;
        var trunk = C("palmTrunk");
        var ring = C("palmRing");
        // Total bend in degrees at the top segment; dir then turns the whole bend to a random
        // compass direction.
        var lean = d.Range(-14f, 14f);
        var dir = Quaternion.Euler(0f, d.Range(0f, 360f), 0f);
        var p = new Vector3(x, 0f, z);
        for (var k = 0; k < 6; k++)
        {
            // The tilt grows with height, which makes the curve: a lean of 10 gives 0, 2, 4, 6, 8
            // and 10 degrees. The yaw must be on the left, so that it turns the already tilted
            // segment.
            var tilt = dir * Quaternion.Euler(lean * k / 5f, 0f, 0f);
            var seg = tilt * new Vector3(0f, 0.9f * scale, 0f);
            // Boxes are 0.95 tall but placed 0.9 apart, so they overlap and hide the cracks at the
            // bends. After the loop p is the trunk's top, where the crown is attached.
            m.VBox(p + seg * 0.5f, new Vector3(0.42f, 0.95f, 0.42f) * scale, k % 2 == 0 ? trunk : ring, tilt);
            p += seg;
        }

        var leaf = C("palmLeaf");
        var leafDark = C("palmLeafDark");
        for (var k = 0; k < 7; k++)
        {
            // Leaves are about 51 degrees apart; with up to 10 degrees of jitter on each, two
            // neighbours stay at least 31 degrees apart.
            var yaw = k * 360f / 7f + d.Range(-10f, 10f);
            var r = Quaternion.Euler(0f, yaw, 0f) * Quaternion.Euler(18f + k % 2 * 10f, 0f, 0f);
            // The centre is 1.3 out and the length 2.8, so each leaf starts 0.1 behind the trunk's
            // middle and the crown has no hole.
            m.VBox(p + r * new Vector3(0f, 0f, 1.3f * scale), new Vector3(0.8f, 0.1f, 2.8f) * scale, k % 2 == 0 ? leaf : leafDark, r);
        }

        for (var k = 0; k < 3; k++)
        {
            var a = k * 2.1f;
            m.VBox(p + new Vector3(MathF.Cos(a) * 0.25f, -0.3f, MathF.Sin(a) * 0.25f) * scale, Vector3.one * (0.28f * scale), C("coconut"));
        }

        // The shadow is centred on the foot of the trunk, not on the leaning crown.
        Kit.RoundShadow(d.Clear, x, z, 2.2f * scale, 5f * scale, 0.2f);
    }

    private static void Umbrella(LotDesign d, float x, float z, Color c, float baseY = 0f)
    {
        Kit.Prism(d.Lit, new Vector3(x, baseY, z), 0.06f, 2.4f, 5, Color.white);
        // The canopy starts at 2.2 while the pole reaches 2.4, so the pole's end is hidden inside
        // it.
        Kit.Cone(d.Lit, new Vector3(x, baseY + 2.2f, z), 1.9f, 0.7f, 8, 0f, c, Color.white);
        Kit.RoundShadow(d.Clear, x, z, 1.9f, 2.4f, 0.2f);
    }

    private static void Towel(LotDesign d, float x, float z, float yaw, Color c)
    {
        var r = Quaternion.Euler(0f, yaw, 0f);
        d.Lit.VBox(new Vector3(x, 0.05f, z), new Vector3(1.1f, 0.04f, 2.1f), c, r);
        // The stripe is 0.01 higher than the towel and slightly wider, so it shows on top and at
        // the edges. Its offset is turned by r to stay at the head end.
        d.Lit.VBox(new Vector3(x, 0.06f, z) + r * new Vector3(0f, 0f, 0.6f), new Vector3(1.12f, 0.04f, 0.25f), Color.white, r);
    }

    private static void Lounger(LotDesign d, float x, float z, float yaw, Color c)
    {
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        d.Lit.VBox(at + r * new Vector3(0f, 0.35f, -0.3f), new Vector3(0.8f, 0.1f, 1.6f), c, r);
        // The pitch is multiplied on the right so that it happens in the lounger's own frame,
        // before the yaw. The lower edge of the back then meets the end of the seat.
        d.Lit.VBox(at + r * new Vector3(0f, 0.65f, 0.8f), new Vector3(0.8f, 0.1f, 0.9f), c, r * Quaternion.Euler(-40f, 0f, 0f));
        d.Lit.VBox(at + r * new Vector3(0f, 0.17f, 0f), new Vector3(0.7f, 0.34f, 0.1f), Color.white, r);
    }

    private static void Surfboard(LotDesign d, float x, float z, float tilt, Color c)
    {
        var r = Quaternion.Euler(0f, 0f, tilt);
        d.Lit.VBox(new Vector3(x, 1.1f, z), new Vector3(0.55f, 2.2f, 0.1f), c, r);
        // The tilt is about z, which leaves z offsets unchanged, so the stripe stays on the front
        // face at any tilt.
        d.Lit.VBox(new Vector3(x, 1.1f, z - 0.06f), new Vector3(0.1f, 2.1f, 0.02f), Color.white, r);
    }
}
