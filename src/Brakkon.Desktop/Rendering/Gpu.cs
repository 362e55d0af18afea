using System.Runtime.InteropServices;
using System.Text;
using Brakkon.Engine;
using Raylib_cs;
using Texture2D = Brakkon.Engine.Texture2D;
using Color = Brakkon.Engine.Color;

namespace Brakkon.Desktop.Rendering;

/// <summary>
/// One vertex of the world drawer, already in world space: the batches hold whole triangles (no index buffer), so
/// any mix of meshes shares one buffer and one draw call.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Vertex
{
    public const int Stride = 40;

    public float X, Y, Z;
    public float NX, NY, NZ;
    public float U, V;

    /// <summary>Albedo (material colour) as RGBA bytes.</summary>
    public uint Color;

    /// <summary>Emission as RGB bytes; the fourth byte is 255 on solid vertices and 0 on covers that may turn see-through.</summary>
    public uint Emission;
}

/// <summary>How the lit shader treats covers that may turn see-through.</summary>
internal enum SeePass
{
    /// <summary>Drawn as they are.</summary>
    Off = 0,

    /// <summary>Only where they stay solid (the opaque pass).</summary>
    Solid = 1,

    /// <summary>Only where they are see-through, with their fade as alpha (after the opaque pass).</summary>
    Faded = 2,
}

/// <summary>The lit shader: lambert from one directional light plus ambient, emission on top, optional fog.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexEmission;
        uniform mat4 worldToClip;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform vec3 cameraPos;
        uniform vec4 fog;
        out vec2 fragUv;
        out vec4 fragTint;
        out vec3 fragGlow;
        out float fragFog;
        out vec3 fragWorld;
        out float fragFades;
        void main()
        {
            fragWorld = vertexPosition;
            fragFades = 1.0 - vertexEmission.a;
            vec3 n = normalize(vertexNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * ndl, lit);
            fragTint = vec4(vertexColor.rgb * light, vertexColor.a);
            fragGlow = vertexEmission.rgb;
            fragUv = vertexTexCoord;
            float d = length(vertexPosition - cameraPos);
            float f = 0.0;
            if (fog.x > 0.5 && fog.x < 1.5) f = clamp((d - fog.z) / max(fog.w - fog.z, 0.0001), 0.0, 1.0);
            else if (fog.x > 1.5 && fog.x < 2.5) f = 1.0 - exp(-fog.y * d);
            else if (fog.x > 2.5) f = 1.0 - exp(-(fog.y * d) * (fog.y * d));
            fragFog = f;
            gl_Position = worldToClip * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragTint;
        in vec3 fragGlow;
        in float fragFog;
        in vec3 fragWorld;
        in float fragFades;
        uniform sampler2D texture0;
        uniform int textured;
        uniform vec3 fogColor;
        uniform vec3 cameraPos;
        uniform vec4 seeTarget[8];
        uniform float seeStrength[8];
        uniform int seeCount;
        uniform int seePass;
        out vec4 finalColor;

        // Mirrors SeeThrough.AlphaAt: how opaque a cover is here, given the targets it may stand in front of.
        float seeAlpha(vec3 p)
        {
            float fade = 0.0;
            for (int i = 0; i < seeCount; i++)
            {
                vec3 l = seeTarget[i].xyz - cameraPos;
                float len = length(l);
                float r = seeTarget[i].w;
                if (len < 0.0001 || r <= 0.0) continue;
                vec3 dir = l / len;
                vec3 d = p - cameraPos;
                float along = dot(d, dir);
                float front = clamp((len - SEE_FRONT * r - along) / (SEE_RAMP * r), 0.0, 1.0);
                float cone = r * max(along, 0.0) / len;
                float side = 1.0 - smoothstep(cone * SEE_INNER, cone, length(d - dir * along));
                fade = max(fade, seeStrength[i] * front * side);
            }

            fade *= smoothstep(SEE_GROUND, SEE_FULL, p.y);
            return 1.0 - (1.0 - SEE_MIN) * fade;
        }

        void main()
        {
            float a = 1.0;
            if (seePass > 0 && fragFades > 0.5) a = seeAlpha(fragWorld);
            // Pass 1 draws what stays solid; pass 2 only the faded part of the covers.
            if (seePass == 1 && a < 0.995) discard;
            if (seePass == 2 && a >= 0.995) discard;
            // Most surfaces are plain colours: skipping the white texture's lookup saves a sample per pixel.
            vec4 t = textured != 0 ? texture(texture0, fragUv) : vec4(1.0);
            vec3 c = fragTint.rgb * t.rgb + fragGlow;
            finalColor = vec4(mix(c, fogColor, fragFog), fragTint.a * t.a * a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _worldToClip;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _lit;
    private readonly int _cameraPos;
    private readonly int _fog;
    private readonly int _fogColor;
    private readonly int _sampler;
    private readonly int _textured;
    private int _texturedNow = -1;
    private readonly int _seeTarget;
    private readonly int _seeStrength;
    private readonly int _seeCount;
    private readonly int _seePass;

    public LitShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentWithConstants());
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the world shader did not compile (OpenGL 3.3 is needed)");
        }

        Id = _shader.Id;
        PositionLocation = Attrib("vertexPosition");
        NormalLocation = Attrib("vertexNormal");
        UvLocation = Attrib("vertexTexCoord");
        ColorLocation = Attrib("vertexColor");
        EmissionLocation = Attrib("vertexEmission");
        _worldToClip = Uniform("worldToClip");
        _lightDir = Uniform("lightDir");
        _lightColor = Uniform("lightColor");
        _ambient = Uniform("ambient");
        _lit = Uniform("lit");
        _cameraPos = Uniform("cameraPos");
        _fog = Uniform("fog");
        _fogColor = Uniform("fogColor");
        _sampler = Uniform("texture0");
        _textured = Uniform("textured");
        _seeTarget = Uniform("seeTarget");
        _seeStrength = Uniform("seeStrength");
        _seeCount = Uniform("seeCount");
        _seePass = Uniform("seePass");
    }

    /// <summary>The fragment source with the see-through constants of <see cref="SeeThrough"/> written in.</summary>
    private static string FragmentWithConstants()
    {
        static string F(float v) => v.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture);
        return FragmentSource
            .Replace("SEE_FRONT", F(SeeThrough.FrontOffset), StringComparison.Ordinal)
            .Replace("SEE_RAMP", F(SeeThrough.FrontRamp), StringComparison.Ordinal)
            .Replace("SEE_INNER", F(SeeThrough.InnerRadius), StringComparison.Ordinal)
            .Replace("SEE_GROUND", F(SeeThrough.GroundHeight), StringComparison.Ordinal)
            .Replace("SEE_FULL", F(SeeThrough.FullHeight), StringComparison.Ordinal)
            .Replace("SEE_MIN", F(SeeThrough.MinAlpha), StringComparison.Ordinal);
    }

    /// <summary>Loads the targets and the pass (off: covers draw as they are).</summary>
    public void SetSeeThrough(ReadOnlySpan<SeeThroughTarget> targets, SeePass pass)
    {
        var n = Math.Min(targets.Length, SeeThrough.MaxTargets);
        var centres = stackalloc float[SeeThrough.MaxTargets * 4];
        var strengths = stackalloc float[SeeThrough.MaxTargets];
        for (var i = 0; i < n; i++)
        {
            var t = targets[i];
            centres[i * 4] = t.centre.x;
            centres[i * 4 + 1] = t.centre.y;
            centres[i * 4 + 2] = t.centre.z;
            centres[i * 4 + 3] = t.radius;
            strengths[i] = t.strength;
        }

        if (n > 0)
        {
            Rlgl.SetUniform(_seeTarget, centres, (int)ShaderUniformDataType.Vec4, n);
            Rlgl.SetUniform(_seeStrength, strengths, (int)ShaderUniformDataType.Float, n);
        }

        Rlgl.SetUniform(_seeCount, &n, (int)ShaderUniformDataType.Int, 1);
        SetSeePass(pass);
    }

    public void SetSeePass(SeePass pass)
    {
        var v = (int)pass;
        Rlgl.SetUniform(_seePass, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public uint Id { get; }
    public int PositionLocation { get; }
    public int NormalLocation { get; }
    public int UvLocation { get; }
    public int ColorLocation { get; }
    public int EmissionLocation { get; }

    public void Begin(in Matrix4x4 worldToClip, Vector3 cameraPos)
    {
        Rlgl.EnableShader(Id);
        var m = worldToClip;

        // Our matrices are column-major in memory, as GL wants; raylib's setter transposes its own layout, so
        // hand it the transpose in System.Numerics form.
        Rlgl.SetUniformMatrix(_worldToClip, new System.Numerics.Matrix4x4(
            m.m00, m.m01, m.m02, m.m03,
            m.m10, m.m11, m.m12, m.m13,
            m.m20, m.m21, m.m22, m.m23,
            m.m30, m.m31, m.m32, m.m33));
        SetVec3(_cameraPos, cameraPos);
        var zero = 0;
        Rlgl.SetUniform(_sampler, &zero, (int)ShaderUniformDataType.Int, 1);
        _texturedNow = -1;
    }

    /// <summary>Binds <paramref name="texture"/>; the white one (<paramref name="white"/>) is not sampled at all.</summary>
    public void UseTexture(uint texture, uint white)
    {
        Rlgl.EnableTexture(texture);
        var v = texture == white ? 0 : 1;
        if (v != _texturedNow)
        {
            _texturedNow = v;
            Rlgl.SetUniform(_textured, &v, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        SetVec3(_lightDir, direction);
        SetVec3(_lightColor, new Vector3(color.r, color.g, color.b));
        SetVec3(_ambient, new Vector3(ambient.r, ambient.g, ambient.b));
    }

    public void SetFog(int mode, float density, float start, float end, Color color)
    {
        var v = stackalloc float[4] { mode, density, start, end };
        Rlgl.SetUniform(_fog, v, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(_fogColor, new Vector3(color.r, color.g, color.b));
    }

    public void SetLit(bool lit)
    {
        var v = lit ? 1f : 0f;
        Rlgl.SetUniform(_lit, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void End() => Rlgl.DisableShader();

    private static void SetVec3(int location, Vector3 v)
    {
        var p = stackalloc float[3] { v.x, v.y, v.z };
        Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec3, 1);
    }

    private int Uniform(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationUniform(Id, (sbyte*)p);
        }
    }

    private int Attrib(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationAttrib(Id, (sbyte*)p);
        }
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}

/// <summary>A vertex array with one buffer of <see cref="Vertex"/> triangles, static (uploaded once) or streamed every frame.</summary>
internal sealed unsafe class VertexBuffer : IDisposable
{
    private readonly LitShader _shader;
    private readonly bool _dynamic;
    private uint _vao;
    private uint _vbo;
    private int _capacity;

    public VertexBuffer(LitShader shader, bool dynamic)
    {
        _shader = shader;
        _dynamic = dynamic;
    }

    public int Count { get; private set; }

    /// <summary>Uploads <paramref name="vertices"/>; the buffer grows (doubling) when they do not fit.</summary>
    public void Upload(ReadOnlySpan<Vertex> vertices)
    {
        Count = vertices.Length;
        if (vertices.Length == 0)
        {
            return;
        }

        fixed (Vertex* p = vertices)
        {
            if (vertices.Length > _capacity)
            {
                Release();
                _capacity = _dynamic ? Math.Max(4096, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)vertices.Length)) : vertices.Length;
                _vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_vao);
                if (_dynamic)
                {
                    _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Vertex.Stride, true);
                    Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * Vertex.Stride, 0);
                }
                else
                {
                    _vbo = Rlgl.LoadVertexBuffer(p, vertices.Length * Vertex.Stride, false);
                }

                Attribute(_shader.PositionLocation, 3, Rlgl.FLOAT, false, 0);
                Attribute(_shader.NormalLocation, 3, Rlgl.FLOAT, false, 12);
                Attribute(_shader.UvLocation, 2, Rlgl.FLOAT, false, 24);
                Attribute(_shader.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, 32);
                Attribute(_shader.EmissionLocation, 4, Rlgl.UNSIGNED_BYTE, true, 36);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * Vertex.Stride, 0);
            }
        }
    }

    /// <summary>Draws <paramref name="count"/> vertices from <paramref name="first"/> as triangles; returns the draw calls made.</summary>
    public int Draw(int first, int count)
    {
        if (count <= 0 || _vao == 0)
        {
            return 0;
        }

        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
        return 1;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Vertex.Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void Release()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            _vao = 0;
            _vbo = 0;
        }

        _capacity = 0;
    }

    public void Dispose() => Release();
}

/// <summary>GPU copies of the game's textures, uploaded on first use and again whenever a texture's version moves.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _dead = new();
    private uint _white;
    private int _sweepCountdown;

    /// <summary>A 1×1 white texture for untextured surfaces.</summary>
    public uint White
    {
        get
        {
            if (_white == 0)
            {
                var px = 0xFFFFFFFFu;
                _white = Rlgl.LoadTexture(&px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            }

            return _white;
        }
    }

    /// <summary>The GL texture for <paramref name="texture"/> (white for null), uploading it when new or changed.</summary>
    public uint Get(Texture2D? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.version)
        {
            return e.Id;
        }

        var pixels = texture.GetPixelData();
        fixed (Color32* p = pixels)
        {
            if (e.Id == 0)
            {
                e.Id = MipChain.Upload(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8);
            }
            else
            {
                // A texture changed after it was first drawn keeps its GL id (merged scenery refers to it), so
                // GL remakes its mipmaps; that is rare.
                Rlgl.UpdateTexture(e.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
                var mips = 1;
                Rlgl.GenTextureMipmaps(e.Id, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, &mips);
            }
        }

        var point = texture.filterMode == FilterMode.Point;
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MAG_FILTER, point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MIN_FILTER, point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_MIP_LINEAR);
        var wrap = texture.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        e.Version = texture.version;
        e.Width = texture.width;
        e.Height = texture.height;
        _entries[texture] = e;
        return e.Id;
    }

    /// <summary>The GL texture as raylib's 2D drawing wants it.</summary>
    public Raylib_cs.Texture2D GetRaylib(Texture2D texture)
    {
        var id = Get(texture);
        return new Raylib_cs.Texture2D
        {
            Id = id,
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Every few seconds frees textures whose objects were destroyed.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0)
        {
            return;
        }

        _sweepCountdown = 300;
        foreach (var (t, _) in _entries)
        {
            if (!EngineObject.IsAlive(t))
            {
                _dead.Add(t);
            }
        }

        foreach (var t in _dead)
        {
            Rlgl.UnloadTexture(_entries[t].Id);
            _entries.Remove(t);
        }

        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, e) in _entries)
        {
            Rlgl.UnloadTexture(e.Id);
        }

        _entries.Clear();
        if (_white != 0)
        {
            Rlgl.UnloadTexture(_white);
            _white = 0;
        }
    }

    private struct Entry
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
    }
}
