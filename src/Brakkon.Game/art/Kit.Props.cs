/*
 * Builds street furniture, trees and parked cars from the kit's basic shapes, with colours looked
 * up by key in the scenery data. Methods that take a LotDesign sort their pieces by look: solid
 * parts go to Lit, parts that shine at night to Glow, and flat see-through shadows and light to
 * Clear. The methods that return a Mesh build around the origin instead, for objects placed on
 * their own. Overlays are stacked at slightly different heights from OverlayY up, so a new one
 * needs a height of its own.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Street furniture and small props of the lots, built from the kit's shapes.</summary>
internal static partial class Kit
{
    public static void Tree(LotDesign d, float x, float z, float scale = 1f)
    {
        var m = d.Lit;
        var trunk = C("treeTrunk");
        var leaf = d.IsNight ? C("treeLeafNight") : d.Pick(Colors("treeLeaves"));
        var leafLight = Color.Lerp(leaf, Color.white, 0.12f);
        Block(m, x, z, 0.45f * scale, 1.8f * scale, 0.45f * scale, trunk);
        // The trunk ends at 1.8, inside the crown that starts at 1.4, so no gap shows. This prism
        // narrows to 1.3 at height 3.0, just where the cone starts with the same radius, so these
        // measures have to change together.
        Prism(m, new Vector3(x, 1.4f * scale, z), 1.7f * scale, 1.6f * scale, 7, leaf, 1.3f * scale);
        Cone(m, new Vector3(x, 3.0f * scale, z), 1.3f * scale, 1.3f * scale, 7, 0.3f, leafLight);
        // At scale 1 the height of 3.5 moves the shadow by ShadowStep * 2.1, about (-0.95, 1.34),
        // away from the trunk.
        RoundShadow(d.Clear, x, z, 1.7f * scale, 3.5f * scale, d.IsNight ? 0.16f : 0.24f);
    }

    /// <summary>
    /// The yaw turns both the offset of each part and the box itself; turning only one would pull
    /// the bench apart. At yaw 0 the back rest is on the -z side, so the seat faces +z.
    /// </summary>
    public static void Bench(MeshBuilder m, float x, float z, float yaw)
    {
        var wood = C("benchWood");
        var iron = C("benchIron");
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        m.VBox(at + r * new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.1f, 0.5f), wood, r);
        m.VBox(at + r * new Vector3(0f, 0.8f, -0.24f), new Vector3(1.8f, 0.4f, 0.08f), wood, r);
        m.VBox(at + r * new Vector3(-0.75f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), iron, r);
        m.VBox(at + r * new Vector3(0.75f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), iron, r);
    }

    /// <summary>A street lamp: pole and arm in the lit mesh, the head glowing at night (or the lantern pivot recorded).</summary>
    public static void StreetLamp(LotDesign d, float x, float z, float armYaw, bool swings = false)
    {
        var pole = d.IsNight ? C("lampPoleNight") : C("lampPole");
        Prism(d.Lit, new Vector3(x, 0f, z), 0.12f, 5.2f, 6, pole, 0.09f);
        var r = Quaternion.Euler(0f, armYaw, 0f);
        var arm = new Vector3(x, 5.1f, z) + r * new Vector3(0.7f, 0f, 0f);
        d.Lit.VBox(arm, new Vector3(1.5f, 0.1f, 0.1f), pole, r);
        // The tip is level with the arm's underside (5.1 - 0.05) and 0.1 short of its end at 1.45,
        // so a lantern hung there meets the arm.
        var tip = new Vector3(x, 5.05f, z) + r * new Vector3(1.35f, 0f, 0f);
        if (d.IsNight)
        {
            if (swings)
            {
                // Records only the hanging point and adds no lantern geometry to the lot.
                // LanternMesh is modelled to hang from its origin, which belongs at this point. By
                // day the swings flag has no effect.
                d.Lanterns.Add(tip);
            }
            else
            {
                // A still lantern: the same lamp, baked into the lot's glowing mesh.
                d.Lit.VBox(tip - new Vector3(0f, 0.15f, 0f), new Vector3(0.05f, 0.3f, 0.05f), C("lanternChain"));
                d.Lit.VBox(tip - new Vector3(0f, 0.36f, 0f), new Vector3(0.46f, 0.12f, 0.46f), C("lanternCap"));
                d.Glow.VBox(tip - new Vector3(0f, 0.62f, 0f), new Vector3(0.36f, 0.42f, 0.36f), C("lanternGlow"));
            }

            var pool = new Vector3(tip.x, 0f, tip.z);
            // At 0.11 the pool lies above the shadows (0.1 and just below) and a parked car's beam
            // (0.105); overlays at equal heights would flicker where they cross.
            Disc(d.Clear, pool, 3.6f, OverlayY + 0.01f, C("lampPool"), 14);
        }
        else
        {
            d.Lit.VBox(tip - new Vector3(0f, 0.25f, 0f), new Vector3(0.45f, 0.4f, 0.45f), C("lampHead"));
        }

        RoundShadow(d.Clear, x, z, 0.3f, 4f, d.IsNight ? 0.1f : 0.2f);
    }

    /// <summary>The swinging lantern: a short chain and a glowing lamp below the pivot.</summary>
    public static Mesh LanternMesh()
    {
        var m = new MeshBuilder();
        // The first three boxes repeat the measures of the still lantern in StreetLamp, so a
        // change to either needs the same change in the other.
        m.VBox(new Vector3(0f, -0.15f, 0f), new Vector3(0.05f, 0.3f, 0.05f), C("lanternChain"));
        m.VBox(new Vector3(0f, -0.36f, 0f), new Vector3(0.46f, 0.12f, 0.46f), C("lanternCap"));
        m.VBox(new Vector3(0f, -0.62f, 0f), new Vector3(0.36f, 0.42f, 0.36f), C("lanternGlow"));
        m.VBox(new Vector3(0f, -0.86f, 0f), new Vector3(0.2f, 0.08f, 0.2f), C("lanternCap"));
        return m.Build("Lantern");
    }

    /// <summary>Two headlight beams on the road ahead of a car, brightest at the lamps.</summary>
    public static Mesh BeamMesh()
    {
        var m = new MeshBuilder();
        var near = C("beam");
        var y = OverlayY + 0.015f;
        foreach (var side in new[] { -0.6f, 0.6f })
        {
            // For the right lamp the quad runs from x 0.35 to 0.85 at the car and from 0.46 to
            // 2.66 at z 10. The left one mirrors it, so the two never overlap and blend twice.
            m.Quad(new Vector3(side - 0.25f, y, 2.1f), new Vector3(side * 2.6f - 1.1f, y, 10f), new Vector3(side * 2.6f + 1.1f, y, 10f),
                new Vector3(side + 0.25f, y, 2.1f), Vector3.up, near);
        }

        m.VBox(new Vector3(-0.62f, 0.64f, 2.02f), new Vector3(0.44f, 0.18f, 0.04f), C("headlamp"));
        m.VBox(new Vector3(0.62f, 0.64f, 2.02f), new Vector3(0.44f, 0.18f, 0.04f), C("headlamp"));
        return m.Build("Headlight beams");
    }

    public static Mesh SignMesh(Color color)
    {
        var m = new MeshBuilder();
        m.VBox(Vector3.zero, new Vector3(3.2f, 1.1f, 0.12f), color);
        // The board's front face is at z 0.06 and this panel spans 0.06 to 0.08, so the white
        // shows on the +z side only.
        m.VBox(new Vector3(0f, 0f, 0.07f), new Vector3(2.6f, 0.55f, 0.02f), Color.white);
        return m.Build("Sign");
    }

    public static void TrafficLight(LotDesign d, float x, float z, float yaw)
    {
        var m = d.Lit;
        var dark = C("trafficLightBody");
        Prism(m, new Vector3(x, 0f, z), 0.1f, 3.4f, 6, dark);
        var r = Quaternion.Euler(0f, yaw, 0f);
        var head = new Vector3(x, 3.1f, z);
        m.VBox(head, new Vector3(0.42f, 1.1f, 0.36f), dark, r);
        // The head is 0.36 deep, so 0.19 puts the lamps just proud of its front at 0.18 instead of
        // buried in it.
        var face = r * new Vector3(0f, 0f, 0.19f);
        // Read from top to bottom as entries 0 to 2, so the list needs at least three colours;
        // LookData itself accepts any list that is not empty.
        var lamps = Colors("trafficLamps");
        for (var i = 0; i < 3; i++)
        {
            var lit = i == (d.Range(0, 3));
            var target = d.IsNight && lit ? d.Glow : m;
            var c = lit ? lamps[i] : Color.Lerp(lamps[i], Color.black, 0.65f);
            target.VBox(head + face + new Vector3(0f, 0.32f - i * 0.32f, 0f), new Vector3(0.22f, 0.22f, 0.04f), c, r);
        }
    }

    public static void Hydrant(MeshBuilder m, float x, float z)
    {
        var red = C("hydrant");
        Prism(m, new Vector3(x, 0f, z), 0.17f, 0.65f, 6, red);
        m.VBox(new Vector3(x, 0.42f, z), new Vector3(0.5f, 0.12f, 0.12f), red);
        Cone(m, new Vector3(x, 0.65f, z), 0.2f, 0.16f, 6, 0f, red);
    }

    public static void Bin(MeshBuilder m, float x, float z)
    {
        Prism(m, new Vector3(x, 0f, z), 0.28f, 0.8f, 7, C("bin"));
        // Starts where the body ends and is 0.03 wider all round, which gives the lid its rim.
        Prism(m, new Vector3(x, 0.8f, z), 0.31f, 0.06f, 7, C("binLid"));
    }

    public static void TrafficCone(MeshBuilder m, float x, float z)
    {
        var orange = C("trafficCone");
        m.VBox(new Vector3(x, 0.03f, z), new Vector3(0.55f, 0.06f, 0.55f), orange);
        Cone(m, new Vector3(x, 0.06f, z), 0.24f, 0.75f, 7, 0f, orange);
        // The band must stay just outside the cone: at height 0.36 the cone's radius is 0.144
        // against 0.15 here, and at 0.48 it is about 0.106 against 0.12. Both have 7 sides and no
        // turn, so their facets line up.
        Prism(m, new Vector3(x, 0.36f, z), 0.15f, 0.12f, 7, Color.white, 0.12f);
    }

    /// <summary>A parked car; at night its headlights glow and throw two pale beams ahead.</summary>
    public static void ParkedCar(LotDesign d, float x, float z, float yaw, Color body)
    {
        var m = d.Lit;
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        m.VBox(at + r * new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.55f, 3.8f), body, r);
        m.VBox(at + r * new Vector3(0f, 1.05f, -0.25f), new Vector3(1.55f, 0.5f, 2f), Palette.Glass, r);
        m.VBox(at + r * new Vector3(0f, 1.32f, -0.25f), new Vector3(1.45f, 0.06f, 1.7f), body, r);
        for (var i = 0; i < 4; i++)
        {
            // Even i is the left side and i below 2 the front axle. A centre height of 0.34 is
            // half the wheel's 0.68, so it just touches the ground.
            var wx = i % 2 == 0 ? -0.86f : 0.86f;
            var wz = i < 2 ? 1.2f : -1.2f;
            m.VBox(at + r * new Vector3(wx, 0.34f, wz), new Vector3(0.26f, 0.68f, 0.68f), Palette.Tyre, r);
        }

        var lights = d.IsNight ? d.Glow : m;
        lights.VBox(at + r * new Vector3(-0.55f, 0.62f, 1.91f), new Vector3(0.38f, 0.16f, 0.05f), Palette.Headlight, r);
        lights.VBox(at + r * new Vector3(0.55f, 0.62f, 1.91f), new Vector3(0.38f, 0.16f, 0.05f), Palette.Headlight, r);
        m.VBox(at + r * new Vector3(-0.6f, 0.62f, -1.91f), new Vector3(0.34f, 0.14f, 0.05f), Palette.Taillight, r);
        m.VBox(at + r * new Vector3(0.6f, 0.62f, -1.91f), new Vector3(0.34f, 0.14f, 0.05f), Palette.Taillight, r);
        if (d.IsNight)
        {
            var beam = C("parkedCarBeam");
            var y = OverlayY + 0.005f;
            // One quad serves both headlights, widening from 1.9 at the bumper to 4.8 at z 9. Its
            // corners go round in the same direction as those in BeamMesh.
            var n0 = at + r * new Vector3(-0.95f, y, 1.95f);
            var n1 = at + r * new Vector3(0.95f, y, 1.95f);
            var f0 = at + r * new Vector3(-2.4f, y, 9f);
            var f1 = at + r * new Vector3(2.4f, y, 9f);
            d.Clear.Quad(n0, f0, f1, n1, Vector3.up, beam);
        }

        var h = 1.4f;
        // Shadow takes an upright box, so the turned front corner gives the half extents for
        // quarter turns. At yaw 90 it is (1.9, -0.9); Abs drops the sign and the margin makes it
        // 2.1 by 1.1.
        var ext = r * new Vector3(0.9f, 0f, 1.9f);
        var ex = MathF.Abs(ext.x) + 0.2f;
        var ez = MathF.Abs(ext.z) + 0.2f;
        Shadow(d.Clear, x - ex, z - ez, x + ex, z + ez, h * 0.5f, d.IsNight ? 0.14f : 0.22f);
    }

    /// <summary>Scales a colour towards black at night, so buildings sit in the dark.</summary>
    public static Color Dim(LotDesign d, Color c) => d.IsNight ? Color.Lerp(c, C("nightTint"), 0.45f) : c;
}
