/*
 * Builds a demo scene in code, with no scene asset behind it: Build sets the ambient light, then
 * runs one private method for each part of the view. None of those methods looks up what another
 * made; what they share is the fixed spot used by the coin and the sparks, and helpers such as
 * Place and Anchor. After the build, motion comes from the coin's endless tweens, from
 * ShowcaseSparks, which replays the burst configured here on a timer, and from the button's
 * listener. That listener changes the label, whose text LabelText later reads back by its path.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game;

/// <summary>
/// A scene that shows everything the drawer can draw in one view: an isometric camera over a textured ground with
/// a road, one of every primitive with blob shadows, a spinning tweened coin, sparks now and then, and a canvas
/// with Latin and Arabic text, a button that changes a label, and filled bars. Opened with <c>--scene showcase</c>.
/// </summary>
public static class ShowcaseScene
{
    public const int BuildIndex = 10;
    public const string SceneName = "Showcase";
    public const string CanvasName = "ShowcaseCanvas";
    /// <summary>
    /// LabelText finds the label by this path, so BuildCanvas must keep the label a direct child of
    /// the canvas and name it "Label"; otherwise the lookup yields null, as if the showcase were
    /// closed.
    /// </summary>
    public const string LabelPath = CanvasName + "/Label";

    public const string NotClicked = "Not clicked";
    public const string Clicked = "Clicked!";

    /// <summary>"مرحبا بكم" in Arabic presentation forms, logical order (the text lays it out right to left).</summary>
    public const string ArabicGreeting = "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E \uFE91\uFEDC\uFEE2";

    /// <summary>Where the coin hovers and the sparks fly from: in front of the row of primitives.</summary>
    private static readonly Vector3 CoinSpot = Quaternion.Euler(0f, 45f, 0f) * new Vector3(-1.2f, 0f, -3.4f) + new Vector3(0f, 1.7f, 0f);

    public static void Build(Scene scene)
    {
        // Ambient light is a global render setting rather than an object of this scene, so it is
        // assigned here and not in a helper that creates something.
        RenderSettings.ambientLight = new Color(0.50f, 0.53f, 0.60f);
        BuildCamera();
        BuildLight();
        BuildGround();
        BuildPrimitives();
        BuildScenery();
        BuildCoin();
        BuildSparks();
        BuildCanvas();
    }

    /// <summary>The label's text, or null when the showcase is not open (for the run report).</summary>
    public static string? LabelText() => GameObject.Find(LabelPath)?.GetComponent<Text>()?.text;

    private static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 6.2f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 120f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.56f, 0.80f, 0.96f);
        go.transform.rotation = Quaternion.Euler(32f, 45f, 0f);
        // Rotation has to be set first, because forward is read from it. Backing off 40 units from
        // the aim point (0, 0.6, 0) puts the camera near (-24, 21.8, -24). With an orthographic
        // view that distance does not change the apparent size; it just has to keep the scene
        // between the clip planes at 0.3 and 120.
        go.transform.position = new Vector3(0f, 0.6f, 0f) - go.transform.forward * 40f;
        go.AddComponent<AudioListener>();
    }

    private static void BuildLight()
    {
        var go = new GameObject("Sun");
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.75f;
        // The yaw of -35 is 80 degrees away from the camera's 45, so light falls across the view
        // and the visible sides of a box are shaded differently.
        go.transform.rotation = Quaternion.Euler(55f, -35f, 0f);
    }

    private static void BuildGround()
    {
        // The road is painted down the middle of the texture, so the plane's x of -9 is also the
        // road's centre line: moving the plane moves the road.
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        // The road runs along z beside the primitives, behind them as the camera sees it.
        ground.transform.position = new Vector3(-9f, 0f, 9f);
        ground.transform.localScale = new Vector3(6f, 1f, 6f);
        ground.isStatic = true;
        var r = ground.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        r.sharedMaterial = new Material { name = "Ground", mainTexture = RoadAndGrass() };
    }

    /// <summary>Grass with a road running along z: asphalt, white edges and a dashed yellow centre line.</summary>
    public static Texture2D RoadAndGrass()
    {
        const int size = 512;
        var t = new Texture2D(size, size) { name = "RoadAndGrass" };
        // Paint order matters from here on, as each step covers the last: grass and its speckles,
        // then asphalt over them, then grain over both, and the markings and kerbs last so the
        // grain does not touch them.
        ProceduralTextures.Fill(t, new Color(0.42f, 0.76f, 0.33f));
        ProceduralTextures.Speckle(t, new Color(0.36f, 0.68f, 0.28f), 0.18f, 7);
        ProceduralTextures.Speckle(t, new Color(0.52f, 0.84f, 0.40f), 0.08f, 8);
        const int roadWidth = 56;
        // (512 - 56) / 2 = 228, so the asphalt fills columns 228 to 283.
        const int roadLeft = (size - roadWidth) / 2;
        ProceduralTextures.FillRect(t, roadLeft, 0, roadWidth, size, Palette.Asphalt);
        ProceduralTextures.Grain(t, 0.06f, 9);
        ProceduralTextures.FillRect(t, roadLeft + 3, 0, 3, size, new Color(0.95f, 0.95f, 0.95f));
        // Mirrors the left line: 228 + 56 - 6 = 278, so it fills columns 278 to 280 and leaves
        // three columns of asphalt outside it, as columns 231 to 233 do on the left.
        ProceduralTextures.FillRect(t, roadLeft + roadWidth - 6, 0, 3, size, new Color(0.95f, 0.95f, 0.95f));
        // Dashes are 16 pixels long in a period of 32, which divides 512 evenly: 16 dashes, the
        // last from y = 486 to 501. They start at column 228 + 28 - 2 = 254 and are 4 wide, so
        // they straddle the centre.
        for (var y = 0; y < size; y += 32)
        {
            ProceduralTextures.FillRect(t, roadLeft + roadWidth / 2 - 2, y + 6, 4, 16, new Color(1f, 0.82f, 0.2f));
        }

        // Kerb strips lie just outside the asphalt, in columns 223 to 227 and 284 to 288.
        ProceduralTextures.FillRect(t, roadLeft - 5, 0, 5, size, new Color(0.66f, 0.64f, 0.58f));
        ProceduralTextures.FillRect(t, roadLeft + roadWidth, 0, 5, size, new Color(0.66f, 0.64f, 0.58f));
        t.Apply();
        return t;
    }

    private static void BuildPrimitives()
    {
        // Laid out along the camera's right, so they read left to right across the screen.
        var right = Quaternion.Euler(0f, 45f, 0f) * Vector3.right;
        // Points away from the camera along the ground, about (0.71, 0, 0.71), so adding it pushes
        // an object deeper into the view.
        var back = Quaternion.Euler(0f, 45f, 0f) * Vector3.forward;
        var origin = back * 2.2f;
        // The height argument rests each shape on the ground: half the y scale for box, sphere and
        // cone, but the full y scale for cylinder and capsule, whose meshes are two units tall.
        // Change the scale and the height together. This box lands near (-2, 0.65, 5.1).
        Place(PrimitiveType.Cube, "Box", origin - right * 5f, new Vector3(1.3f, 1.3f, 1.3f), 0.65f, new Color(0.95f, 0.26f, 0.24f), Quaternion.Euler(0f, 20f, 0f));
        Place(PrimitiveType.Cylinder, "Cylinder", origin - right * 2.5f, new Vector3(1.2f, 0.7f, 1.2f), 0.7f, new Color(0.20f, 0.55f, 0.98f), Quaternion.identity);
        Place(PrimitiveType.Sphere, "Sphere", origin, new Vector3(1.4f, 1.4f, 1.4f), 0.7f, new Color(1f, 0.84f, 0.15f), Quaternion.identity);
        Place(PrimitiveType.Cone, "Cone", origin + right * 2.5f, new Vector3(1.4f, 1.6f, 1.4f), 0.8f, new Color(0.62f, 0.30f, 0.95f), Quaternion.identity);
        Place(PrimitiveType.Capsule, "Capsule", origin + right * 5f, new Vector3(0.9f, 0.75f, 0.9f), 0.75f, new Color(0.18f, 0.82f, 0.66f), Quaternion.identity);

        // A plane stands on a post as a sign, facing the camera.
        var sign = Place(PrimitiveType.Plane, "Plane", origin + right * 7.2f, new Vector3(0.13f, 1f, 0.13f), 1.9f, new Color(1f, 0.45f, 0.70f), Quaternion.Euler(-90f, 45f, 0f));
        sign.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor = new Color(0.15f, 0.05f, 0.1f);
        // Set 0.05 deeper than the sign so the two do not share a plane; its top is at 1.3, below
        // the sign's centre at 1.9.
        Place(PrimitiveType.Cylinder, "SignPost", origin + right * 7.2f + back * 0.05f, new Vector3(0.12f, 0.65f, 0.12f), 0.65f, new Color(0.85f, 0.85f, 0.88f), Quaternion.identity);
    }

    /// <summary>
    /// Ignores at.y and uses height instead, so callers can pass plain ground points. The object is
    /// returned for further changes, as the sign needs.
    /// </summary>
    private static GameObject Place(PrimitiveType type, string name, Vector3 at, Vector3 scale, float height, Color color, Quaternion rotation)
    {
        var go = Primitives.Create(type, name, color: color);
        go.transform.position = new Vector3(at.x, height, at.z);
        go.transform.rotation = rotation;
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>Trees and kerb blocks as static scenery (merged into chunks by the drawer).</summary>
    private static void BuildScenery()
    {
        // Sides alternate while z runs from -14 to 14 in steps of 4; the distance from the centre
        // and the size cycle through three values. For i = 5: right side, z = 6, x = 7.5 + 2 * 0.8
        // = 9.1, size 1.4.
        for (var i = 0; i < 8; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var z = -14f + i * 4f;
            var x = side * (7.5f + i % 3 * 0.8f);
            Tree(new Vector3(x, 0f, z), 0.9f + i % 3 * 0.25f);
        }
    }

    /// <summary>
    /// Takes the point on the ground where the trunk stands; offsets and scales are all multiplied
    /// by size, so the proportions hold.
    /// </summary>
    private static void Tree(Vector3 at, float size)
    {
        var trunk = Primitives.Create(PrimitiveType.Cylinder, "Trunk", color: new Color(0.55f, 0.36f, 0.22f));
        trunk.transform.position = at + new Vector3(0f, 0.5f * size, 0f);
        trunk.transform.localScale = new Vector3(0.3f * size, 0.5f * size, 0.3f * size);
        trunk.isStatic = true;
        var crown = Primitives.Create(PrimitiveType.Cone, "Crown", color: new Color(0.16f, 0.58f, 0.30f));
        // The cone is 2.2 * size tall and centred at 1.9 * size, so it starts at 0.8 * size,
        // inside the trunk that ends at 1.0 * size, and no gap shows.
        crown.transform.position = at + new Vector3(0f, 1.9f * size, 0f);
        crown.transform.localScale = new Vector3(1.6f * size, 2.2f * size, 1.6f * size);
        crown.isStatic = true;
    }

    private static void BuildCoin()
    {
        var coin = new GameObject("Coin");
        coin.transform.position = CoinSpot;
        // The tilt that stands the disc on edge belongs to this child, while the tweens turn and
        // lift the parent. Putting both on one object would let the spin overwrite the tilt.
        var face = Primitives.Create(PrimitiveType.Cylinder, "CoinFace", coin.transform, new Color(1f, 0.78f, 0.12f));
        face.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        face.transform.localScale = new Vector3(1.1f, 0.08f, 1.1f);
        face.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor = new Color(0.25f, 0.16f, 0f);
        var hum = coin.AddComponent<AudioSource>();
        hum.clip = Resources.Load<AudioClip>("engine");
        hum.loop = true;
        hum.volume = 0.25f;
        // FastBeyond360 is required: a shortest-path rotation to 360 degrees would not move at
        // all. Linear easing keeps the speed even where one loop meets the next.
        coin.transform.DORotate(new Vector3(0f, 360f, 0f), 2.4f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        // Bobs between 1.7 and 2.2, taking 1.2 seconds each way.
        coin.transform.DOMoveY(CoinSpot.y + 0.5f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private static void BuildSparks()
    {
        var go = new GameObject("Sparks");
        // Stays at the coin's lowest point; the sparks do not follow the bobbing.
        go.transform.position = CoinSpot;
        var burst = go.AddComponent<ParticleBurst>();
        burst.playOnAwake = false;
        burst.count = 48;
        burst.minSpeed = 2f;
        burst.maxSpeed = 4.5f;
        burst.minLifetime = 0.7f;
        burst.maxLifetime = 1.3f;
        burst.minSize = 0.25f;
        burst.maxSize = 0.45f;
        burst.endSizeMultiplier = 0.4f;
        burst.startColor = new Color(1f, 0.9f, 0.35f);
        burst.endColor = new Color(1f, 0.35f, 0.1f, 0f);
        burst.gravityModifier = 0.6f;
        burst.drag = 0.8f;
        var pop = go.AddComponent<AudioSource>();
        pop.playOnAwake = false;
        // Must sit on the same object as the burst and the audio source, since it finds both with
        // GetComponent. Their playOnAwake is off so that it alone decides when they play.
        go.AddComponent<ShowcaseSparks>();
    }

    private static void BuildCanvas()
    {
        var canvas = UIFactory.CreateCanvas(CanvasName);
        var root = canvas.transform;

        var banner = UIFactory.CreateImage("Banner", root, new Color(0.08f, 0.10f, 0.18f, 0.55f));
        Anchor(banner.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(760f, 148f));

        var title = UIFactory.CreateText("Title", banner.transform, "<b>Brakkon</b> <color=#FFD54A><i>showcase</i></color>", 54);
        title.rectTransform.Stretch();
        title.rectTransform.offsetMax = new Vector2(0f, -10f);
        title.alignment = TextAnchor.UpperCenter;
        title.color = Color.white;

        var arabic = UIFactory.CreateText("Arabic", banner.transform, ArabicGreeting, 40);
        arabic.rectTransform.Stretch();
        arabic.rectTransform.offsetMin = new Vector2(0f, 12f);
        arabic.alignment = TextAnchor.LowerCenter;
        arabic.rightToLeft = true;
        arabic.color = new Color(0.80f, 0.93f, 1f);

        var button = UIFactory.CreateButton("ClickMe", root, "Click me");
        Anchor(button.GetComponent<RectTransform>()!, new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(240f, 72f));
        button.GetComponent<Image>()!.color = new Color(1f, 0.55f, 0.15f);
        var buttonText = button.GetComponentInChildren<Text>()!;
        buttonText.fontSize = 32;
        buttonText.fontStyle = FontStyle.Bold;
        buttonText.color = Color.white;

        var label = UIFactory.CreateText("Label", root, NotClicked, 34);
        // The button ends at x = 40 + 240 = 280, so starting at 300 leaves a gap of 20; y and
        // height match the button's to keep them in one row.
        Anchor(label.rectTransform, new Vector2(0f, 0f), new Vector2(300f, 40f), new Vector2(360f, 72f));
        label.alignment = TextAnchor.MiddleLeft;
        label.color = new Color(1f, 1f, 1f);
        var clickSound = button.gameObject.AddComponent<AudioSource>();
        clickSound.playOnAwake = false;
        // Further clicks replay the sound and set the same text again; nothing returns the label
        // to NotClicked short of building the scene anew.
        button.onClick.AddListener(() =>
        {
            clickSound.PlayOneShot(Resources.Load<AudioClip>("click"));
            label.text = Clicked;
            label.color = new Color(0.35f, 1f, 0.45f);
        });

        var barBack = UIFactory.CreateImage("Bar", root, new Color(0.08f, 0.10f, 0.18f, 0.7f));
        Anchor(barBack.rectTransform, new Vector2(1f, 0f), new Vector2(-40f, 56f), new Vector2(360f, 34f));
        var fill = UIFactory.CreateImage("Fill", barBack.transform, new Color(0.40f, 0.92f, 0.35f));
        fill.rectTransform.Stretch();
        fill.rectTransform.offsetMin = new Vector2(4f, 4f);
        // Together with offsetMin this leaves a border of 4 all round, so the 360 by 34 bar holds
        // a fill area of 352 by 26.
        fill.rectTransform.offsetMax = new Vector2(-4f, -4f);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0.7f;
        // Fixed text, not computed from fillAmount: change the two together.
        var barLabel = UIFactory.CreateText("BarLabel", barBack.transform, "<b>70%</b>", 22);
        barLabel.rectTransform.Stretch();
        barLabel.alignment = TextAnchor.MiddleCenter;
        barLabel.color = Color.white;

        var dial = UIFactory.CreateImage("Dial", root, new Color(0.25f, 0.75f, 1f));
        // Shares the bar's right margin of 40 and sits above it: the bar's top is at 56 + 34 = 90,
        // leaving a gap of 20.
        Anchor(dial.rectTransform, new Vector2(1f, 0f), new Vector2(-40f, 110f), new Vector2(64f, 64f));
        dial.type = Image.Type.Filled;
        dial.fillMethod = Image.FillMethod.Radial360;
        dial.fillOrigin = (int)Image.Origin360.Top;
        dial.fillAmount = 0.62f;
        // The rect has to cover the whole texture, so its 64 must follow the size passed to Disc.
        dial.sprite = Sprite.Create(Disc(64), new Rect(0f, 0f, 64f, 64f), name: "Disc");
    }

    /// <summary>A white disc with a soft edge on a clear square.</summary>
    private static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { name = "Disc", wrapMode = TextureWrapMode.Clamp };
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Gives a one-pixel ramp at the rim. For size 64, c is 31.5: a distance of 31 or
                // less is opaque, 32 or more is clear, and pixel (0, 31) gets about 0.5.
                var a = Mathf.Clamp01(c - d + 0.5f);
                // Colour stays white even where alpha is 0, so filtering does not darken the rim
                // and the image's own colour can tint the disc.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Anchors and pivots an element at one point of its parent (e.g. (1, 0) bottom-right) with an offset.</summary>
    private static void Anchor(RectTransform rt, Vector2 point, Vector2 offset, Vector2 size)
    {
        // Equal anchors make sizeDelta the element's actual size instead of a difference from the
        // parent's. With the pivot at the same point, offsets run from matching corners, so right
        // and top edges need negative values to move inward: the bar's (-40, 56) is 40 in from the
        // right and 56 up.
        rt.anchorMin = point;
        rt.anchorMax = point;
        rt.pivot = point;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
    }
}

/// <summary>Fires the showcase's sparks every so often.</summary>
public sealed class ShowcaseSparks : Behaviour
{
    /// <summary>
    /// Game time at which the next burst is due. It is compared with Time.time, not with the time
    /// since the scene opened, so a scene opened later than 0.4 seconds fires on its first update.
    /// </summary>
    private float _next = 0.4f;

    protected override void Update()
    {
        if (Time.time < _next)
        {
            return;
        }

        // Counts from now rather than from the old due time, so a long frame delays the next burst
        // instead of causing several in a row to catch up.
        _next = Time.time + 1.3f;
        // A missing burst or audio source skips just that half of the effect.
        GetComponent<ParticleBurst>()?.Play();
        GetComponent<AudioSource>()?.PlayOneShot(Resources.Load<AudioClip>("coin"), 0.6f);
    }
}
