/*
 * Runs as top-level statements that parse the arguments, then hand over to BareBoxes.Run, whose
 * result becomes the exit code. Run opens the window before loading the shader, mesh and
 * materials, which need its graphics context. It builds the static matrices once, then on each
 * frame refills the moving matrices, draws both sets colour by colour, and times the work before
 * waiting out the rest of the frame. Positions are written in the game's axes and mirrored in z by
 * Flip or Model on their way to raylib.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Draws what `--scene boxes` draws (1,000 static and 1,000 moving lit boxes over a ground plane, the same camera,
// light and colours) with raylib's instanced meshes and nothing else, and prints the same frame figures as the
// game's report: work per frame (update, draw and swap), paced to 60 frames a second.
//   usage: Brakkon.BareBoxes [--seconds N] [--window WxH] [--screenshot FILE]
var seconds = 10.0;
string? screenshot = null;
var (width, height) = (1280, 720);
// A flag counts only when a value follows it, and ++i consumes that value. Unknown arguments, and
// a flag in last place, are passed over silently.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length)
    {
        seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--screenshot" && i + 1 < args.Length)
    {
        screenshot = Path.GetFullPath(args[++i]);
    }
    else if (args[i] == "--window" && i + 1 < args.Length)
    {
        var wh = args[++i].Split('x');
        (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
    }
}

return BareBoxes.Run(seconds, width, height, screenshot);

internal static unsafe class BareBoxes
{
    private const int StaticBoxes = 1000;
    private const int MovingBoxes = 1000;
    private const int Colours = 6;
    /// <summary>
    /// Frames 1 to 60 count towards the total and the overall maximum, but the average and steady
    /// maximum start at frame 61.
    /// </summary>
    private const int WarmupFrames = 60;

    /// <summary>
    /// Lighting is worked out per vertex. Transforming normals by the scaled matrix is right only
    /// because a cube's normals lie along the scale axes: (0,1,0) becomes (0,h,0), and normalize
    /// restores it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * (ambient + vec3(0.8) * ndl), 1.0);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private static readonly Color[] s_palette =
    [
        new(242, 77, 66, 255), new(56, 143, 250, 255), new(255, 204, 51, 255),
        new(153, 87, 240, 255), new(51, 204, 158, 255), new(245, 143, 51, 255),
    ];

    public static int Run(double seconds, int width, int height, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare boxes");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-boxes: cannot open a window");
            return 1;
        }

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this slot,
        // so without this line the boxes would not get their transforms.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var sun = Vector3.Normalize(SunDirection());
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), new Vector3(0.48f, 0.50f, 0.58f), ShaderUniformDataType.Vec3);

        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        // One material per palette colour, plus a last one at index Colours for the ground.
        var materials = new Material[Colours + 1];
        for (var i = 0; i <= Colours; i++)
        {
            materials[i] = Raylib.LoadMaterialDefault();
            materials[i].Shader = shader;
            materials[i].Maps[(int)MaterialMapIndex.Albedo].Color = i < Colours ? s_palette[i] : new Color(107, 189, 92, 255);
        }

        // Static boxes grouped by colour once; moving ones rebuilt every frame, as the scene moves them.
        var statics = new List<Matrix4x4>[Colours];
        for (var c = 0; c < Colours; c++)
        {
            statics[c] = [];
        }

        for (var i = 0; i < StaticBoxes; i++)
        {
            var gx = i % 40;
            var gz = i / 40;
            // The product is taken before the remainder, so h runs from 0.6 to 3.24 in 13 steps.
            // Centring the box at h * 0.5 stands it on y = 0.
            var h = 0.6f + (i * 7919 % 13) * 0.22f;
            statics[i % Colours].Add(Model(new Vector3(-39f + gx * 2f, h * 0.5f, -2f + gz * 1.6f), 0f, new Vector3(1.4f, h, 1.1f)));
        }

        var staticArrays = statics.Select(l => l.ToArray()).ToArray();
        var moving = new Matrix4x4[Colours][];
        var movingCounts = new int[Colours];
        for (var c = 0; c < Colours; c++)
        {
            // Room for 167 boxes. Since 5 and 6 share no factor, i * 5 % Colours deals 1,000 boxes
            // out as 166 or 167 per colour; a multiplier sharing a factor with 6 would overrun
            // these arrays.
            moving[c] = new Matrix4x4[MovingBoxes / Colours + 1];
        }

        Matrix4x4[] ground = [Model(Vector3.Zero, 0f, new Vector3(100f, 0.01f, 100f))];
        // With an orthographic projection FovY is the height of the view in world units, not an
        // angle, and the distance of 120 does not change the apparent size.
        var camera = new Camera3D
        {
            Position = Flip(-Forward(35f, 45f) * 120f),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = 52f,
            Projection = CameraProjection.Orthographic,
        };

        var frames = 0;
        var measured = 0;
        double sum = 0, max = 0, maxSteady = 0;
        var clock = Stopwatch.StartNew();
        var frameTicks = Stopwatch.Frequency / 60;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            var start = Stopwatch.GetTimestamp();
            var t = (float)clock.Elapsed.TotalSeconds;
            // Only the counts are reset; old matrices are overwritten, and the draw call stops at
            // the count.
            Array.Clear(movingCounts);
            for (var i = 0; i < MovingBoxes; i++)
            {
                var ring = i % 10;
                // Rings 0 to 9 turn at 0.4 to 0.85 radians a second, with radii from 4 to 23.8.
                var phase = i * 0.618f + t * (0.4f + ring * 0.05f);
                var radius = 4f + ring * 2.2f;
                var (s, c) = MathF.SinCos(phase);
                var colour = i * 5 % Colours;
                moving[colour][movingCounts[colour]++] = Model(
                    new Vector3(c * radius, 0.4f + 0.6f * MathF.Abs(MathF.Sin(phase * 3f)), -24f + s * radius * 0.7f),
                    phase * 57.3f, new Vector3(0.8f, 0.8f, 0.8f));
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(143, 204, 245, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawMeshInstanced(cube, materials[Colours], ground, 1);
            for (var c = 0; c < Colours; c++)
            {
                Raylib.DrawMeshInstanced(cube, materials[c], staticArrays[c], staticArrays[c].Length);
                Raylib.DrawMeshInstanced(cube, materials[c], moving[c], movingCounts[c]);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // Taken after EndDrawing, so the swap is included, and before the pacing loop, so the
            // wait is not.
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames++;
            max = Math.Max(max, ms);
            if (frames > WarmupFrames)
            {
                measured++;
                sum += ms;
                maxSteady = Math.Max(maxSteady, ms);
            }

            // Waits until a sixtieth of a second after start, yielding rather than sleeping for a
            // set time. A frame that overran goes straight on.
            while (Stopwatch.GetTimestamp() < start + frameTicks)
            {
                Thread.Sleep(0);
            }
        }

        // Reads the last frame back, so it must come before CloseWindow.
        if (screenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }

        Raylib.CloseWindow();
        // A run that ends within the warm-up reports 0 instead of dividing by zero.
        var avg = measured == 0 ? 0 : sum / measured;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\": {frames}, \"frameMsAvg\": {avg:F4}, \"frameMsMax\": {max:F4}, \"frameMsMaxSteady\": {maxSteady:F4}}}"));
        return 0;
    }

    // The game's frame is left-handed (+z forward); raylib's is right-handed, so z is mirrored.
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Scales, then turns, then moves, so the scale follows the box's own axes. Mirroring z
    /// reverses the sense of a turn about y, hence the negated yaw.
    /// </summary>
    private static Matrix4x4 Model(Vector3 position, float yawDegrees, Vector3 scale) =>
        Raymath.MatrixMultiply(
            Raymath.MatrixMultiply(Raymath.MatrixScale(scale.X, scale.Y, scale.Z), Raymath.MatrixRotateY(-yawDegrees * MathF.PI / 180f)),
            Raymath.MatrixTranslate(position.X, position.Y, -position.Z));

    /// <summary>
    /// Gives a unit vector in the game's axes, with positive pitch pointing down: (0, 0) yields (0,
    /// 0, 1).
    /// </summary>
    private static Vector3 Forward(float pitch, float yaw)
    {
        var p = pitch * MathF.PI / 180f;
        var y = yaw * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    private static Vector3 SunDirection() => Flip(Forward(55f, -35f));
}
