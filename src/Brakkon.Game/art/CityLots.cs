/*
 * Builds one city lot into a LotDesign: Fill picks a layout by index, the layout adds its shapes,
 * and Furniture then adds street objects on top. The class holds no state of its own. Geometry
 * goes to the design's Lit, Glow, Neon and Clear builders, blocking boxes to d.Walls and the night
 * sign to d.Signs. Colours are looked up in the scenery data by key, and most pass through Kit.Dim
 * before use. Sizes, picks and chances come from d.Range and d.Pick, so adding, removing or
 * reordering such a call changes what the later calls on that lot receive.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// Lots of the day and night city: a paved start plaza, blocks of buildings round a courtyard, parks with hedges,
/// houses, shops, a parking lot. Lot-local coordinates; the grass of a lot spans ±15.5, roads lie beyond, and every
/// design keeps its centre open (mission targets appear there).
/// </summary>
internal static class CityLots
{
    /// <summary>
    /// Wall paint colours, not to be confused with d.Walls, which collects blocking boxes. The list
    /// is looked up again at each read.
    /// </summary>
    private static Color[] Walls => Colors("walls");

    /// <summary>
    /// Shops indexes this list modulo its length, so it may be shorter than the row of shops but
    /// must not be empty.
    /// </summary>
    private static Color[] Roofs => Colors("roofs");

    private static Color[] CarPaints => Colors("carPaints");

    private static Color Paving => C("paving");

    private static Color PavingDark => C("pavingDark");

    /// <summary>A colour of the city lots in data/scenery.json.</summary>
    private static Color C(string key) => LookData.Scenery.Color("city." + key);

    /// <summary>
    /// The list counterpart of C with the same prefix, so "walls" reads the key city.walls.
    /// </summary>
    private static Color[] Colors(string key) => LookData.Scenery.Colors("city." + key);

    /// <summary>
    /// The index is not range-checked. It selects the layout and also shifts or drops pieces in
    /// Furniture, so renumbering a lot means checking both methods.
    /// </summary>
    public static void Fill(LotDesign d, int index)
    {
        switch (index)
        {
            case 0:
                Plaza(d);
                break;
            case 1:
            case 8:
                Block(d, tall: false);
                break;
            case 3:
                Block(d, tall: true);
                break;
            case 2:
                Park(d, pond: true);
                break;
            case 6:
                Park(d, pond: false);
                break;
            case 4:
                Houses(d);
                break;
            case 5:
                Shops(d);
                break;
            // Index 7 lands here, and so does any value without a case of its own.
            default:
                Parking(d);
                break;
        }

        Furniture(d, index);
    }

    /// <summary>The start lot: open paving, planted corners, benches and lamps round the edge.</summary>
    private static void Plaza(LotDesign d)
    {
        var pave = Kit.Dim(d, Paving);
        var dark = Kit.Dim(d, PavingDark);
        Kit.Slab(d.Lit, -15f, -15f, 15f, 15f, 0.009f, 0.06f, pave);
        // Centre lines fall at -12, -6, 0, 6 and 12, giving stripes 0.6 wide in both directions.
        // They lie at 0.0115 against the paving's 0.009 so that the two surfaces do not share a
        // plane.
        for (var i = -2; i <= 2; i++)
        {
            Kit.Slab(d.Lit, i * 6f - 0.3f, -15f, i * 6f + 0.3f, 15f, 0.0115f, 0.06f, dark);
            Kit.Slab(d.Lit, -15f, i * 6f - 0.3f, 15f, i * 6f + 0.3f, 0.0115f, 0.06f, dark);
        }

        foreach (var (x, z) in new[] { (-11f, -11f), (11f, -11f), (-11f, 11f), (11f, 11f) })
        {
            // The planter is 0.55 high with its half-width at 2, while the soil reaches only 1.7
            // and sits at 0.58. That leaves a rim of 0.3 and keeps the soil just above the
            // planter's top face.
            Kit.Block(d.Lit, x, z, 4f, 0.55f, 4f, Kit.Dim(d, C("planter")));
            Kit.Slab(d.Lit, x - 1.7f, z - 1.7f, x + 1.7f, z + 1.7f, 0.58f, 0.05f, Kit.Dim(d, C("planterSoil")));
            Kit.Tree(d, x, z, 1.05f);
        }

        // The yaw turns with the side of the plaza, so the four benches stand in the same relation
        // to the centre.
        Kit.Bench(d.Lit, 0f, 12.8f, 180f);
        Kit.Bench(d.Lit, 0f, -12.8f, 0f);
        Kit.Bench(d.Lit, 12.8f, 0f, -90f);
        Kit.Bench(d.Lit, -12.8f, 0f, 90f);
    }

    /// <summary>Four buildings on the corners of a courtyard (two tall towers and two low ones when tall).</summary>
    private static void Block(LotDesign d, bool tall)
    {
        Kit.Slab(d.Lit, -15f, -15f, 15f, 15f, 0.0065f, 0.05f, Kit.Dim(d, PavingDark));
        var spots = new[] { (-10.3f, -10.3f), (10.3f, -10.3f), (-10.3f, 10.3f), (10.3f, 10.3f) };
        for (var k = 0; k < 4; k++)
        {
            var (x, z) = spots[k];
            // Spots 0 and 3 are diagonally opposite corners, so the two towers never stand side by
            // side.
            var towers = tall && (k == 0 || k == 3);
            var floors = towers ? d.Range(6, 9) : d.Range(2, 5);
            // The upper limit of 9.5 keeps the building on the lot and off the courtyard: centred
            // at 10.3 it spans 5.55 to 15.05, and its wider base 5.35 to 15.25, inside the grass
            // edge at 15.5. A larger limit or a moved spot has to be checked against both ends.
            var w = d.Range(7.5f, 9.5f);
            var depth = d.Range(7.5f, 9.5f);
            Building(d, x, z, w, depth, floors, d.Pick(Walls), d.Pick(Roofs));
        }

        // The two trees stand in the gaps between neighbouring buildings on the +z and +x sides,
        // away from the open middle.
        Kit.Tree(d, 0f, 10.5f, 0.8f);
        Kit.Tree(d, 10.5f, 0f, 0.8f);
        Kit.Bench(d.Lit, -5f, 0f, 90f);
    }

    /// <summary>
    /// Stacks a base, the wall box, a roof rim and a roof panel, then puts windows on the -z and -x
    /// walls only. The other two walls stay bare.
    /// </summary>
    private static void Building(LotDesign d, float cx, float cz, float w, float depth, int floors, Color wall, Color roof)
    {
        const float floorHeight = 3f;
        var m = d.Lit;
        // The extra 0.6 matches the height of the base block, so 2 floors give 6.6 and 8 floors
        // give 24.6.
        var h = floors * floorHeight + 0.6f;
        var wallColor = Kit.Dim(d, wall);
        var trim = Kit.Dim(d, Color.Lerp(wall, Color.white, 0.45f));
        Kit.Block(m, cx, cz, w + 0.4f, 0.6f, depth + 0.4f, Kit.Dim(d, Color.Lerp(wall, Color.black, 0.3f)));
        Kit.Block(m, cx, cz, w, h, depth, wallColor);
        Kit.Block(m, cx, cz, w + 0.25f, 0.35f, depth + 0.25f, Kit.Dim(d, roof), y: h);
        // The panel starts 0.02 below the top of the 0.35 rim and is 0.05 thick, so it ends 0.03
        // above the rim and shows as a lighter inner surface.
        Kit.Block(m, cx, cz, w - 0.6f, 0.05f, depth - 0.6f, Kit.Dim(d, Color.Lerp(roof, Color.white, 0.15f)), y: h + 0.33f);
        if (d.Range(0, 2) == 0)
        {
            // With the largest offset the box reaches 1.5 + 0.8 = 2.3 from the centre. The
            // narrowest building here has a roof panel reaching 3.45, so the box stays on it;
            // footprints under about 5.2 would let it overhang.
            Kit.Block(m, cx + d.Range(-1.5f, 1.5f), cz + d.Range(-1.5f, 1.5f), 1.6f, 1f, 1.2f, Kit.Dim(d, C("roofBox")), y: h + 0.35f);
        }
        else
        {
            Kit.Prism(m, new Vector3(cx + 1.2f, h + 0.35f, cz + 1f), 0.8f, 1.4f, 8, Kit.Dim(d, C("roofTank")));
        }

        var glass = C("glass");
        var darkGlass = C("darkGlass");
        var warm = C("warmWindow");
        for (var f = 0; f < floors; f++)
        {
            var y = 1.9f + f * floorHeight;
            // The trim band sits 1.2 above the window centre of its floor. For the top floor that
            // is 3 * floors + 0.1, which is 0.5 below the top of the wall.
            Kit.Slab(m, cx - w * 0.5f - 0.06f, cz - depth * 0.5f - 0.06f, cx + w * 0.5f + 0.06f, cz - depth * 0.5f, y + 1.2f, 0.12f, trim);
            // One window for each full 2.3 of wall, and at least one so that the division below
            // never meets zero. A width of 9 gives 3 columns, centred at -3, 0 and 3 from the
            // middle.
            var nx = Math.Max(1, (int)(w / 2.3f));
            for (var c = 0; c < nx; c++)
            {
                var x = cx - w * 0.5f + (c + 0.5f) * w / nx;
                // The door replaces the middle ground-floor window. With 3 columns that is column
                // 1, the exact centre; with 4 it is column 2, half a column towards +x.
                if (f == 0 && c == nx / 2)
                {
                    Kit.Pane(m, new Vector3(x, 1.2f, cz - depth * 0.5f - 0.03f), 1.3f, 2.2f, facesMinusX: false, Kit.Dim(d, C("door")));
                    continue;
                }

                Window(d, new Vector3(x, y, cz - depth * 0.5f - 0.03f), false, glass, darkGlass, warm);
            }

            var nz = Math.Max(1, (int)(depth / 2.3f));
            for (var c = 0; c < nz; c++)
            {
                var z = cz - depth * 0.5f + (c + 0.5f) * depth / nz;
                Window(d, new Vector3(cx - w * 0.5f - 0.03f, y, z), true, glass, darkGlass, warm);
            }
        }

        Kit.Shadow(d.Clear, cx - w * 0.5f, cz - depth * 0.5f, cx + w * 0.5f, cz + depth * 0.5f, h, d.IsNight ? 0.14f : 0.26f);
    }

    /// <summary>
    /// By day this adds plain glass and draws nothing from d. At night each window takes one draw:
    /// below 55 it goes to the Glow builder in the warm colour, otherwise to Lit in the dark one. A
    /// two-floor building with 3 columns on each wall therefore takes 11 draws at night, the door
    /// taking none. The colours are used as passed in, without Kit.Dim.
    /// </summary>
    private static void Window(LotDesign d, Vector3 at, bool facesMinusX, Color glass, Color dark, Color warm)
    {
        if (!d.IsNight)
        {
            Kit.Pane(d.Lit, at, 1.1f, 1.4f, facesMinusX, glass);
            return;
        }

        if (d.Range(0, 100) < 55)
        {
            Kit.Pane(d.Glow, at, 1.1f, 1.4f, facesMinusX, warm);
        }
        else
        {
            Kit.Pane(d.Lit, at, 1.1f, 1.4f, facesMinusX, dark);
        }
    }

    /// <summary>A park: crossing paths, trees, benches, hedges the giant turns back at, and a pond or a playground.</summary>
    private static void Park(LotDesign d, bool pond)
    {
        var path = Kit.Dim(d, C("path"));
        // The two paths share one height and colour, so their overlap does not show, and the round
        // centre lies slightly higher to cover the crossing.
        Kit.Slab(d.Lit, -1.6f, -15f, 1.6f, 15f, 0.0065f, 0.05f, path);
        Kit.Slab(d.Lit, -15f, -1.6f, 15f, 1.6f, 0.0065f, 0.05f, path);
        Kit.Disc(d.Lit, Vector3.zero, 4.2f, 0.0077f, path, 14);
        var hedge = Kit.Dim(d, C("hedge"));
        // Hedges stand on the +z and +x edges only. Each is 11 long and centred 9 from the axis,
        // so it runs from 3.5 to 14.5 and leaves an opening 7 wide for the path, which is 3.2
        // wide.
        foreach (var (c, s) in new[]
        {
            (new Vector3(9f, 0.55f, 15f), new Vector3(11f, 1.1f, 0.9f)), (new Vector3(-9f, 0.55f, 15f), new Vector3(11f, 1.1f, 0.9f)),
            (new Vector3(15f, 0.55f, 9f), new Vector3(0.9f, 1.1f, 11f)), (new Vector3(15f, 0.55f, -9f), new Vector3(0.9f, 1.1f, 11f)),
        })
        {
            d.Lit.VBox(c, s, hedge);
            d.Lit.VBox(c + new Vector3(0f, 0.6f, 0f), new Vector3(s.x - 0.3f, 0.12f, s.z - 0.3f), Color.Lerp(hedge, Color.white, 0.1f));
            // The blocking box is the same centre and size as the drawn hedge. Keep the two
            // together, or the giant turns back at something other than what is seen; the thin
            // lighter cap is left out.
            d.Walls.Add((c, s));
        }

        if (pond)
        {
            var at = new Vector3(-8.5f, 0f, 8.5f);
            // Rim, water and lily pad each lie higher than the disc below them, at 0.0065, 0.0115
            // and 0.014, so the smaller disc stays visible.
            Kit.Disc(d.Lit, at, 5.2f, 0.0065f, Kit.Dim(d, C("pondRim")), 14);
            Kit.Disc(d.Lit, at, 4.6f, 0.0115f, Kit.Dim(d, C("pond")), 14);
            Kit.Disc(d.Lit, at + new Vector3(1.2f, 0f, -0.8f), 0.9f, 0.014f, Kit.Dim(d, C("lilyPad")), 7);
            Kit.Tree(d, 8.5f, 8.5f, 1.1f);
        }
        else
        {
            Playground(d, new Vector3(-8.5f, 0f, 8.5f));
            Fountain(d, new Vector3(8.5f, 0f, 8.5f));
        }

        // These trees keep to the -z half and off the path, because the +z quarters hold the pond
        // and a tree, or the playground and fountain.
        foreach (var (x, z, s) in new[] { (-8f, -6f, 1f), (-11.5f, -11f, 1.2f), (-5f, -11.5f, 0.9f), (7f, -7f, 1.1f), (11.5f, -11.5f, 0.95f), (11f, -4.5f, 0.85f) })
        {
            Kit.Tree(d, x, z, s);
        }

        Kit.Bench(d.Lit, -3.2f, 6f, 90f);
        Kit.Bench(d.Lit, 6f, -3.2f, 0f);
    }

    private static void Playground(LotDesign d, Vector3 at)
    {
        var m = d.Lit;
        Kit.Disc(m, at, 4.6f, 0.009f, Kit.Dim(d, C("playground")), 12);
        var red = Kit.Dim(d, C("playRed"));
        var blue = Kit.Dim(d, C("playBlue"));
        var yellow = Kit.Dim(d, C("playYellow"));
        m.VBox(at + new Vector3(-1.5f, 1f, 0f), new Vector3(1.4f, 0.12f, 1.4f), blue);
        foreach (var (x, z) in new[] { (-2.1f, -0.6f), (-0.9f, -0.6f), (-2.1f, 0.6f), (-0.9f, 0.6f) })
        {
            m.VBox(at + new Vector3(x, 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), red);
        }

        // The tilt of -20 degrees lowers the +x end. The slide runs from about 1.05 high at x
        // -0.96, under the platform's edge at -0.8, down to about 0.05 at x 1.76, so its length,
        // centre and angle must change together.
        m.VBox(at + new Vector3(0.4f, 0.55f, 0f), new Vector3(2.9f, 0.1f, 0.9f), yellow, Quaternion.Euler(0f, 0f, -20f));
        m.VBox(at + new Vector3(1f, 1.2f, 2.6f), new Vector3(3.2f, 0.12f, 0.12f), red);
        m.VBox(at + new Vector3(-0.55f, 0.6f, 2.6f), new Vector3(0.12f, 1.2f, 0.12f), red);
        m.VBox(at + new Vector3(2.55f, 0.6f, 2.6f), new Vector3(0.12f, 1.2f, 0.12f), red);
        m.VBox(at + new Vector3(0.4f, 0.45f, 2.6f), new Vector3(0.6f, 0.08f, 0.35f), blue);
        m.VBox(at + new Vector3(1.6f, 0.45f, 2.6f), new Vector3(0.6f, 0.08f, 0.35f), yellow);
    }

    /// <summary>
    /// Each water disc lies just above the stone that carries it: 0.58 over the basin's 0.55, and
    /// 1.81 over the upper bowl, which starts at 1.6 and is 0.2 thick.
    /// </summary>
    private static void Fountain(LotDesign d, Vector3 at)
    {
        var stone = Kit.Dim(d, C("fountainStone"));
        Kit.Prism(d.Lit, at, 2.6f, 0.55f, 10, stone);
        Kit.Disc(d.Lit, at, 2.25f, 0.58f, Kit.Dim(d, C("fountainWater")), 10);
        Kit.Prism(d.Lit, at, 0.3f, 1.6f, 6, stone);
        Kit.Prism(d.Lit, at + Vector3.up * 1.6f, 0.9f, 0.2f, 8, stone, 1.1f);
        Kit.Disc(d.Lit, at, 0.95f, 1.81f, Kit.Dim(d, C("fountainTop")), 8);
        Kit.RoundShadow(d.Clear, at.x, at.z, 2.5f, 1.2f, d.IsNight ? 0.12f : 0.2f);
    }

    /// <summary>Small houses with pitched roofs, gardens and garden walls.</summary>
    private static void Houses(LotDesign d)
    {
        var spots = new[] { (-10f, -10f), (10f, -10f), (-10f, 10f), (10f, 10f) };
        foreach (var (x, z) in spots)
        {
            var w = d.Range(6.5f, 8f);
            var depth = d.Range(6f, 7.5f);
            var wall = Kit.Dim(d, d.Pick(Walls));
            var roof = Kit.Dim(d, d.Pick(Colors("houseRoofs")));
            const float h = 3.4f;
            Kit.Block(d.Lit, x, z, w, h, depth, wall);
            Gable(d.Lit, x, z, w + 0.6f, depth + 0.6f, h, 2.2f, roof);
            // The chimney starts at 4.2, below the roof slope at that point, so no gap shows under
            // it. Its top at 5.6 is level with the ridge, 3.4 + 2.2.
            Kit.Block(d.Lit, x + w * 0.25f, z + depth * 0.2f, 0.7f, 1.4f, 0.7f, Kit.Dim(d, C("chimney")), y: h + 0.8f);
            Kit.Pane(d.Lit, new Vector3(x, 1.1f, z - depth * 0.5f - 0.03f), 1.1f, 2.1f, false, Kit.Dim(d, C("houseDoor")));
            Window(d, new Vector3(x - w * 0.3f, 1.8f, z - depth * 0.5f - 0.03f), false, C("houseGlass"), C("darkGlass"), C("warmWindow"));
            Window(d, new Vector3(x + w * 0.3f, 1.8f, z - depth * 0.5f - 0.03f), false, C("houseGlass"), C("darkGlass"), C("warmWindow"));
            Window(d, new Vector3(x - w * 0.5f - 0.03f, 1.8f, z), true, C("houseGlass"), C("darkGlass"), C("warmWindow"));
            Kit.Shadow(d.Clear, x - w * 0.5f, z - depth * 0.5f, x + w * 0.5f, z + depth * 0.5f, h + 1.5f, d.IsNight ? 0.14f : 0.24f);
            // The tree goes on the side of the house nearer the lot's middle: a house at z -10
            // gets it at -4.6, one at 10 gets it at 4.6.
            Kit.Tree(d, x, z + (z < 0 ? 5.4f : -5.4f), 0.75f);
        }

        var fence = Kit.Dim(d, C("fence"));
        // The first two fences run from -15 to -3 and meet at the (-15, -15) corner; the third
        // covers z 3 to 15 on the +x edge. Each is drawn and added to d.Walls with the same box.
        foreach (var (c, s) in new[]
        {
            (new Vector3(-15f, 0.45f, -9f), new Vector3(0.25f, 0.9f, 12f)), (new Vector3(-9f, 0.45f, -15f), new Vector3(12f, 0.9f, 0.25f)),
            (new Vector3(15f, 0.45f, 9f), new Vector3(0.25f, 0.9f, 12f)),
        })
        {
            d.Lit.VBox(c, s, fence);
            d.Walls.Add((c, s));
        }
    }

    /// <summary>A gable roof on a box footprint: two slopes along x, triangular ends.</summary>
    private static void Gable(MeshBuilder m, float cx, float cz, float w, float depth, float baseY, float height, Color c)
    {
        var hw = w * 0.5f;
        var hd = depth * 0.5f;
        var a = new Vector3(cx - hw, baseY, cz - hd);
        var b = new Vector3(cx + hw, baseY, cz - hd);
        var e = new Vector3(cx - hw, baseY, cz + hd);
        var f = new Vector3(cx + hw, baseY, cz + hd);
        var r0 = new Vector3(cx - hw, baseY + height, cz);
        var r1 = new Vector3(cx + hw, baseY + height, cz);
        // The normal is perpendicular to the slope, whose direction is (0, height, hd). With hd 4
        // and height 2.2 it is about (0, 0.88, -0.48). The corners are ordered to turn the same
        // way round as the normal passed in, so changing one means changing the other.
        m.Quad(a, r0, r1, b, new Vector3(0f, hd, -height).normalized, c);
        m.Quad(e, f, r1, r0, new Vector3(0f, hd, height).normalized, c);
        var gable = Color.Lerp(c, Color.white, 0.2f);
        // Repeating the last corner folds the quad into a triangle. The two ends list their
        // corners in opposite directions so that both face outwards.
        m.Quad(a, e, r0, r0, Vector3.left, gable);
        m.Quad(b, r1, f, f, Vector3.right, gable);
    }

    /// <summary>A row of shops along the lot's −z side with striped awnings; neon signs at night.</summary>
    private static void Shops(LotDesign d)
    {
        Kit.Slab(d.Lit, -15f, -15f, 15f, -4f, 0.009f, 0.06f, Kit.Dim(d, Paving));
        var stripes = Colors("awnings");
        for (var k = 0; k < 3; k++)
        {
            // The shops stand at x -10, 0 and 10 with 1.4 between them, in the +z half of the lot.
            // Their fronts lie at z 6 and look towards -z, over the paving.
            var x = -10f + k * 10f;
            var w = 8.6f;
            const float depth = 7f;
            var z = 9.5f;
            var wall = Kit.Dim(d, d.Pick(Walls));
            Kit.Block(d.Lit, x, z, w, 4.4f, depth, wall);
            Kit.Block(d.Lit, x, z, w + 0.3f, 0.4f, depth + 0.3f, Kit.Dim(d, Roofs[k % Roofs.Length]), y: 4.4f);
            var front = z - depth * 0.5f;
            Kit.Pane(d.IsNight ? d.Glow : d.Lit, new Vector3(x, 1.5f, front - 0.03f), w - 2f, 2f, false,
                d.IsNight ? C("shopWindowNight") : C("shopWindow"));
            // Indexed without wrapping, unlike the roofs, so the awnings list needs at least three
            // colours.
            var stripe = Kit.Dim(d, stripes[k]);
            for (var s = 0; s < 6; s++)
            {
                var sx = x - w * 0.5f + (s + 0.5f) * w / 6f;
                var c = s % 2 == 0 ? stripe : Kit.Dim(d, Color.white);
                // Six strips, each a sixth of the shop's width, alternate between the stripe
                // colour and white. The tilt of -18 degrees drops the outer edge to about 2.79 and
                // raises the inner one to about 3.31, where it just meets the front wall.
                d.Lit.VBox(new Vector3(sx, 3.05f, front - 0.8f), new Vector3(w / 6f, 0.1f, 1.7f), c, Quaternion.Euler(-18f, 0f, 0f));
            }

            var board = d.IsNight ? d.Neon : d.Lit;
            // At night the board goes to the Neon builder in the full stripe colour. By day it is
            // ordinary lit geometry, lightened by 0.3.
            board.VBox(new Vector3(x, 3.9f, front - 0.08f), new Vector3(w - 3f, 0.7f, 0.12f), d.IsNight ? stripes[k] : Color.Lerp(stripes[k], Color.white, 0.3f));
            Kit.Shadow(d.Clear, x - w * 0.5f, z - depth * 0.5f, x + w * 0.5f, z + depth * 0.5f, 4.6f, d.IsNight ? 0.14f : 0.24f);
        }

        if (d.IsNight)
        {
            d.Signs.Add((new Vector3(-13f, 6.8f, -1f), C("nightSign")));
        }

        Kit.ParkedCar(d, -7f, -10f, 90f, d.Pick(CarPaints));
        Kit.ParkedCar(d, 8f, -10.5f, 90f, d.Pick(CarPaints));
        Kit.Bin(d.Lit, 0f, -5f);
    }

    /// <summary>A parking lot: marked bays, parked cars and concrete barriers (walls the giant turns back at).</summary>
    private static void Parking(LotDesign d)
    {
        var asphalt = Kit.Dim(d, C("parkingAsphalt"));
        Kit.Slab(d.Lit, -15f, -15f, 15f, 15f, 0.0065f, 0.05f, asphalt);
        var line = Kit.Dim(d, C("parkingLine"));
        for (var k = 0; k < 7; k++)
        {
            // Seven lines at x -12 to 12 mark six bays 4 wide. The cars below start at -10 with
            // the same step, which puts each in the middle of its bay.
            var x = -12f + k * 4f;
            Kit.Slab(d.Lit, x - 0.07f, 7f, x + 0.07f, 13.5f, 0.0103f, 0.02f, line);
            Kit.Slab(d.Lit, x - 0.07f, -13.5f, x + 0.07f, -7f, 0.0103f, 0.02f, line);
        }

        for (var k = 0; k < 6; k++)
        {
            var x = -10f + k * 4f;
            // The two rows are decided separately for each bay. A parked car takes two more draws,
            // for its slight turn and its paint, so the number of draws varies with the outcome.
            if (d.Range(0, 100) < 70)
            {
                Kit.ParkedCar(d, x, 10.3f, 180f + d.Range(-4f, 4f), d.Pick(CarPaints));
            }

            if (d.Range(0, 100) < 60)
            {
                Kit.ParkedCar(d, x, -10.3f, d.Range(-4f, 4f), d.Pick(CarPaints));
            }
        }

        var concrete = Kit.Dim(d, C("barrier"));
        foreach (var (c, s) in new[] { (new Vector3(-15f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 9f)), (new Vector3(15f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 9f)) })
        {
            d.Lit.VBox(c, s, concrete);
            // The stripe is 0.02 larger than the barrier in x and z, so it stands 0.01 proud of
            // each side instead of sharing its faces. Only the barrier itself goes into d.Walls.
            d.Lit.VBox(c + new Vector3(0f, 0.2f, 0f), new Vector3(s.x + 0.02f, 0.18f, s.z + 0.02f), Kit.Dim(d, C("barrierStripe")));
            d.Walls.Add((c, s));
        }

        Kit.TrafficCone(d.Lit, -13f, 4f);
        Kit.TrafficCone(d.Lit, -12f, 4.5f);
        Kit.TrafficCone(d.Lit, 12.5f, -4f);
    }

    /// <summary>Street furniture along the lot's visible edges: a lamp, a traffic light at the crossing, a hydrant.</summary>
    private static void Furniture(LotDesign d, int index)
    {
        Kit.TrafficLight(d, -14.8f, -14.8f, 45f);
        // Swinging lanterns cost a little every frame: the plaza and the shops have them, other lamps hang still.
        var swings = index is 0 or 5;
        // Even lots get their lamp on the -x edge and odd lots on the -z edge.
        if (index % 2 == 0)
        {
            Kit.StreetLamp(d, -14.6f, 5f, 180f, swings);
        }
        else
        {
            Kit.StreetLamp(d, 5f, -14.6f, 90f, swings);
        }

        // "0 or 7" is a single pattern, so the night condition applies to both lots.
        if (d.IsNight && index is 0 or 7)
        {
            Kit.StreetLamp(d, 14.6f, -5f, 0f, swings);
        }

        // The index slides the hydrant along the -x edge, from z -6 on lot 0 to z 2 on lot 8,
        // short of the lamp at z 5. Lot 7 has none; at z 1 it would stand against the parking
        // lot's barrier.
        if (index != 7)
        {
            Kit.Hydrant(d.Lit, -14.7f, -6f + index);
        }

        // These are the lots Fill gives to Block. The index shifts the pieces a little: the
        // shelter is centred at z -8.7, -8.1 and -6.6, which keeps its length of 3.6 clear of the
        // hydrant.
        if (index is 1 or 3 or 8)
        {
            Kit.Bin(d.Lit, -3f - index * 0.5f, -14.6f);
            BusStop(d, -14.3f, -9f + index * 0.3f);
        }
    }

    /// <summary>
    /// The back panel and posts are on the +x side and the bench is in front of them, so the
    /// shelter opens towards -x, the lot's edge. The poster goes to Glow at night and its colour is
    /// not dimmed.
    /// </summary>
    private static void BusStop(LotDesign d, float x, float z)
    {
        var frame = Kit.Dim(d, C("busStopFrame"));
        var m = d.Lit;
        m.VBox(new Vector3(x, 2.5f, z), new Vector3(1.6f, 0.12f, 3.6f), frame);
        m.VBox(new Vector3(x + 0.7f, 1.25f, z), new Vector3(0.1f, 2.5f, 3.4f), Kit.Dim(d, C("busStopGlass")));
        m.VBox(new Vector3(x + 0.75f, 1.25f, z - 1.75f), new Vector3(0.12f, 2.5f, 0.12f), frame);
        m.VBox(new Vector3(x + 0.75f, 1.25f, z + 1.75f), new Vector3(0.12f, 2.5f, 0.12f), frame);
        m.VBox(new Vector3(x + 0.35f, 0.5f, z), new Vector3(0.5f, 0.1f, 2.6f), Kit.Dim(d, C("busStopBench")));
        (d.IsNight ? d.Glow : m).VBox(new Vector3(x + 0.45f, 1.6f, z + 1.2f), new Vector3(0.06f, 1.2f, 0.8f), C("busStopPoster"));
    }
}
