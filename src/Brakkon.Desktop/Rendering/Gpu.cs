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

/// <summary>
/// The lit shader: lambert from one directional light plus ambient, emission on top, optional fog. It is four
/// programs: with the see-through test, used only while covers may fade (the main camera with a target in
/// view), or without, so every other pass pays neither the test nor its varyings per pixel; each textured, or
/// flat for untextured surfaces, where the colour is finished per vertex and software GL interpolates one
/// varying instead of four and samples nothing. The frame's uniforms are kept here and sent to a program when it
/// is next used.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Both programs read the same vertex arrays, so the attribute locations are fixed (raylib's numbers for its names).
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec4 vertexEmission;
        #if INST
        // One drawn copy of the mesh: the rows of its local-to-world matrix and its material.
        layout(location = 6) in vec4 instanceRow0;
        layout(location = 7) in vec4 instanceRow1;
        layout(location = 8) in vec4 instanceRow2;
        layout(location = 9) in vec4 instanceColor;
        layout(location = 10) in vec4 instanceEmission;
        layout(location = 11) in vec4 instanceUv;
        #endif
        uniform mat4 worldToClip;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform vec3 cameraPos;
        uniform vec4 fog;
        #if TEX
        out vec2 fragUv;
        out vec4 fragTint;
        out vec3 fragGlow;
        out float fragFog;
        #else
        uniform vec3 fogColor;
        out vec4 fragColor;
        #if BLOB
        out vec2 fragUv;
        #endif
        #endif
        #if SEE
        out vec3 fragWorld;
        out float fragFades;
        #endif
        void main()
        {
            #if INST
            vec4 local = vec4(vertexPosition, 1.0);
            vec3 position = vec3(dot(instanceRow0, local), dot(instanceRow1, local), dot(instanceRow2, local));
            // No shear in a TRS matrix: the normal goes through the rotation and the inverse scale, each
            // column divided by its squared length.
            vec3 k = 1.0 / max(instanceRow0.xyz * instanceRow0.xyz + instanceRow1.xyz * instanceRow1.xyz
                + instanceRow2.xyz * instanceRow2.xyz, vec3(1e-12));
            vec3 nk = vertexNormal * k;
            vec3 normal = vec3(dot(instanceRow0.xyz, nk), dot(instanceRow1.xyz, nk), dot(instanceRow2.xyz, nk));
            vec4 color = vertexColor * instanceColor;
            vec4 emission = instanceEmission;
            vec2 uv = vertexTexCoord * instanceUv.xy + instanceUv.zw;
            #else
            vec3 position = vertexPosition;
            vec3 normal = vertexNormal;
            vec4 color = vertexColor;
            vec4 emission = vertexEmission;
            vec2 uv = vertexTexCoord;
            #endif
            #if SEE
            fragWorld = position;
            fragFades = 1.0 - emission.a;
            #endif
            vec3 n = normalize(normal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * ndl, lit);
            float d = length(position - cameraPos);
            float f = 0.0;
            if (fog.x > 0.5 && fog.x < 1.5) f = clamp((d - fog.z) / max(fog.w - fog.z, 0.0001), 0.0, 1.0);
            else if (fog.x > 1.5 && fog.x < 2.5) f = 1.0 - exp(-fog.y * d);
            else if (fog.x > 2.5) f = 1.0 - exp(-(fog.y * d) * (fog.y * d));
            #if TEX
            fragTint = vec4(color.rgb * light, color.a);
            fragGlow = emission.rgb;
            fragUv = uv;
            fragFog = f;
            #else
            // Untextured faces are one colour each (flat normals), so colour, glow and fog worked out here match
            // what the textured path works out per pixel, for one varying instead of four.
            fragColor = vec4(mix(color.rgb * light + emission.rgb, fogColor, f), color.a);
            #if BLOB
            fragUv = uv;
            #endif
            #endif
            gl_Position = worldToClip * vec4(position, 1.0);
        }
        """;

    private const string FragmentSource = """
        #if TEX
        in vec2 fragUv;
        in vec4 fragTint;
        in vec3 fragGlow;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        #else
        in vec4 fragColor;
        #if BLOB
        in vec2 fragUv;
        #endif
        #endif
        out vec4 finalColor;
        #if SEE
        in vec3 fragWorld;
        in float fragFades;
        uniform vec3 cameraPos;
        uniform vec4 seeTarget[8];
        uniform float seeStrength[8];
        uniform int seeCount;
        uniform int seePass;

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
        #endif

        void main()
        {
            float a = 1.0;
            #if SEE
            if (seePass > 0 && fragFades > 0.5) a = seeAlpha(fragWorld);
            // Pass 1 draws what stays solid; pass 2 only the faded part of the covers.
            if (seePass == 1 && a < 0.995) discard;
            if (seePass == 2 && a >= 0.995) discard;
            #endif
            #if TEX
            vec4 t = texture(texture0, fragUv);
            vec3 c = fragTint.rgb * t.rgb + fragGlow;
            finalColor = vec4(mix(c, fogColor, fragFog), fragTint.a * t.a * a);
            #else
            #if BLOB
            // The blob shadow's soft disc, worked out rather than sampled (a filtered lookup costs software GL
            // more per pixel than this): smoothstep from the rim inwards, full a little before the middle.
            float k = clamp(1.0 - length(fragUv * 2.0 - 1.0), 0.0, 1.0);
            a *= min(1.0, k * k * (3.0 - 2.0 * k) * BLOB_GAIN);
            #endif
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
            #endif
        }
        """;

    /// <summary>One compiled variant and its uniform locations.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public uint Id;
        public int WorldToClip, LightDir, LightColor, Ambient, Lit, CameraPos, Fog, FogColor, Sampler;
        public int SeeTarget = -1, SeeStrength = -1, SeeCount = -1, SeePass = -1;

        /// <summary>The state version this program's uniforms match.</summary>
        public int Seen = -1;
    }

    private readonly Program _plain;
    private readonly Program _plainFlat;
    private readonly Program _see;
    private readonly Program _seeFlat;
    private readonly Program _blob;
    private Program? _instanced;
    private readonly Program _instancedFlat;
    private Program? _current;

    // The frame's uniforms, sent to whichever program is in use.
    private int _version;
    private System.Numerics.Matrix4x4 _worldToClip;
    private Vector3 _cameraPos;
    private Vector3 _lightDir;
    private Vector3 _lightColor;
    private Vector3 _ambient;
    private Vector4 _fog;
    private Vector3 _fogColor;
    private float _lit;
    private bool _textured;
    private SeePass _seePass;
    private int _seeCount;
    private readonly float[] _seeCentres = new float[SeeThrough.MaxTargets * 4];
    private readonly float[] _seeStrengths = new float[SeeThrough.MaxTargets];

    public LitShader()
    {
        _plain = Compile(see: false, textured: true);
        _plainFlat = Compile(see: false, textured: false);
        _see = Compile(see: true, textured: true);
        _seeFlat = Compile(see: true, textured: false);
        _blob = Compile(see: false, textured: false, blob: true);
        _instancedFlat = Compile(see: false, textured: false, instanced: true);
        Id = _see.Id;
    }

    /// <summary>The attribute locations all programs share.</summary>
    public const int PositionLocation = 0;
    public const int UvLocation = 1;
    public const int NormalLocation = 2;
    public const int ColorLocation = 3;
    public const int EmissionLocation = 5;

    /// <summary>The first of the instanced programs' per-copy attributes (three matrix rows, colour, emission, uv).</summary>
    public const int InstanceLocation = 6;

    /// <summary>The textured see-through program's GL id.</summary>
    public uint Id { get; }

    private static Program Compile(bool see, bool textured, bool blob = false, bool instanced = false)
    {
        var header = "#version 330\n#define SEE " + (see ? "1" : "0") + "\n#define TEX " + (textured ? "1" : "0")
            + "\n#define BLOB " + (blob ? "1" : "0") + "\n#define INST " + (instanced ? "1" : "0") + "\n";
        var shader = Raylib.LoadShaderFromMemory(header + VertexSource, header + FragmentWithConstants());
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the world shader did not compile (OpenGL 3.3 is needed)");
        }

        var p = new Program { Shader = shader, Id = shader.Id };
        p.WorldToClip = Uniform(p.Id, "worldToClip");
        p.LightDir = Uniform(p.Id, "lightDir");
        p.LightColor = Uniform(p.Id, "lightColor");
        p.Ambient = Uniform(p.Id, "ambient");
        p.Lit = Uniform(p.Id, "lit");
        p.CameraPos = Uniform(p.Id, "cameraPos");
        p.Fog = Uniform(p.Id, "fog");
        p.FogColor = Uniform(p.Id, "fogColor");
        p.Sampler = Uniform(p.Id, "texture0");
        if (see)
        {
            p.SeeTarget = Uniform(p.Id, "seeTarget");
            p.SeeStrength = Uniform(p.Id, "seeStrength");
            p.SeeCount = Uniform(p.Id, "seeCount");
            p.SeePass = Uniform(p.Id, "seePass");
        }

        return p;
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
            .Replace("SEE_MIN", F(SeeThrough.MinAlpha), StringComparison.Ordinal)
            .Replace("BLOB_GAIN", F(BlobGain), StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads the targets and the pass (off: covers draw as they are). Only a pass that tests covers uses a
    /// see-through program.
    /// </summary>
    public void SetSeeThrough(ReadOnlySpan<SeeThroughTarget> targets, SeePass pass)
    {
        var n = Math.Min(targets.Length, SeeThrough.MaxTargets);
        for (var i = 0; i < n; i++)
        {
            var t = targets[i];
            _seeCentres[i * 4] = t.centre.x;
            _seeCentres[i * 4 + 1] = t.centre.y;
            _seeCentres[i * 4 + 2] = t.centre.z;
            _seeCentres[i * 4 + 3] = t.radius;
            _seeStrengths[i] = t.strength;
        }

        _seeCount = n;
        _seePass = pass;
        _version++;
        Use(Pick());
    }

    public void SetSeePass(SeePass pass)
    {
        if (pass == _seePass)
        {
            return;
        }

        _seePass = pass;
        _version++;
        Use(Pick());
    }

    public void Begin(in Matrix4x4 worldToClip, Vector3 cameraPos)
    {
        var m = worldToClip;

        // Our matrices are column-major in memory, as GL wants; raylib's setter transposes its own layout, so
        // hand it the transpose in System.Numerics form.
        _worldToClip = new System.Numerics.Matrix4x4(
            m.m00, m.m01, m.m02, m.m03,
            m.m10, m.m11, m.m12, m.m13,
            m.m20, m.m21, m.m22, m.m23,
            m.m30, m.m31, m.m32, m.m33);
        _cameraPos = cameraPos;
        _textured = false;
        _seePass = SeePass.Off;
        _seeCount = 0;
        _version++;
        _current = null;
        Use(Pick());
    }

    /// <summary>
    /// Binds <paramref name="texture"/> and picks the program for it: the white one (<paramref name="white"/>) is
    /// not sampled at all, and its program works out each vertex's final colour.
    /// </summary>
    public void UseTexture(uint texture, uint white)
    {
        _textured = texture != white;
        if (_textured)
        {
            Rlgl.EnableTexture(texture);
        }

        Use(Pick());
    }

    /// <summary>
    /// Picks the blob-shadow program: untextured, its alpha a soft disc over the quad's texture coordinates.
    /// See-through passes never draw shadows.
    /// </summary>
    public void UseBlob() => Use(_blob);

    /// <summary>
    /// Picks the instanced program for <paramref name="texture"/> (see <see cref="UseTexture"/>): the mesh's own
    /// vertices, placed and coloured per copy. Covers that may fade are never instanced, so it has no
    /// see-through test. The textured one is made on first use: copies of textured meshes are rare.
    /// </summary>
    public void UseInstanced(uint texture, uint white)
    {
        _textured = texture != white;
        if (_textured)
        {
            Rlgl.EnableTexture(texture);
            Use(_instanced ??= Compile(see: false, textured: true, instanced: true));
        }
        else
        {
            Use(_instancedFlat);
        }
    }

    /// <summary>How much of the soft disc's smooth fall-off is kept before it saturates.</summary>
    private const float BlobGain = 1.6f;

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        _lightDir = direction;
        _lightColor = new Vector3(color.r, color.g, color.b);
        _ambient = new Vector3(ambient.r, ambient.g, ambient.b);
        Changed();
        SetVec3(_current!.LightDir, _lightDir);
        SetVec3(_current.LightColor, _lightColor);
        SetVec3(_current.Ambient, _ambient);
    }

    public void SetFog(int mode, float density, float start, float end, Color color)
    {
        _fog = new Vector4(mode, density, start, end);
        _fogColor = new Vector3(color.r, color.g, color.b);
        Changed();
        SetFogUniforms(_current!);
    }

    public void SetLit(bool lit)
    {
        _lit = lit ? 1f : 0f;
        Changed();
        var v = _lit;
        Rlgl.SetUniform(_current!.Lit, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void End() => Rlgl.DisableShader();

    private Program Pick() => _seePass == SeePass.Off
        ? _textured ? _plain : _plainFlat
        : _textured ? _see : _seeFlat;

    /// <summary>A uniform of the program in use changes: the others send it (with the rest) when next used.</summary>
    private void Changed() => _current!.Seen = ++_version;

    private void Use(Program p)
    {
        if (!ReferenceEquals(p, _current))
        {
            _current = p;
            Rlgl.EnableShader(p.Id);
        }

        if (p.Seen == _version)
        {
            return;
        }

        p.Seen = _version;
        Rlgl.SetUniformMatrix(p.WorldToClip, _worldToClip);
        SetVec3(p.CameraPos, _cameraPos);
        var zero = 0;
        Rlgl.SetUniform(p.Sampler, &zero, (int)ShaderUniformDataType.Int, 1);
        SetVec3(p.LightDir, _lightDir);
        SetVec3(p.LightColor, _lightColor);
        SetVec3(p.Ambient, _ambient);
        SetFogUniforms(p);
        var lit = _lit;
        Rlgl.SetUniform(p.Lit, &lit, (int)ShaderUniformDataType.Float, 1);
        if (p.SeePass >= 0)
        {
            var n = _seeCount;
            if (n > 0)
            {
                fixed (float* c = _seeCentres)
                fixed (float* st = _seeStrengths)
                {
                    Rlgl.SetUniform(p.SeeTarget, c, (int)ShaderUniformDataType.Vec4, n);
                    Rlgl.SetUniform(p.SeeStrength, st, (int)ShaderUniformDataType.Float, n);
                }
            }

            Rlgl.SetUniform(p.SeeCount, &n, (int)ShaderUniformDataType.Int, 1);
            var pass = (int)_seePass;
            Rlgl.SetUniform(p.SeePass, &pass, (int)ShaderUniformDataType.Int, 1);
        }
    }

    private void SetFogUniforms(Program p)
    {
        var v = stackalloc float[4] { _fog.x, _fog.y, _fog.z, _fog.w };
        Rlgl.SetUniform(p.Fog, v, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(p.FogColor, _fogColor);
    }

    private static void SetVec3(int location, Vector3 v)
    {
        var p = stackalloc float[3] { v.x, v.y, v.z };
        Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static int Uniform(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)p);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_plain.Shader);
        Raylib.UnloadShader(_plainFlat.Shader);
        Raylib.UnloadShader(_see.Shader);
        Raylib.UnloadShader(_seeFlat.Shader);
        Raylib.UnloadShader(_blob.Shader);
        if (_instanced is not null)
        {
            Raylib.UnloadShader(_instanced.Shader);
        }

        Raylib.UnloadShader(_instancedFlat.Shader);
    }
}

/// <summary>A vertex array with one buffer of <see cref="Vertex"/> triangles, static (uploaded once) or streamed every frame.</summary>
internal sealed unsafe class VertexBuffer : IDisposable
{
    private readonly LitShader _shader;
    private readonly bool _dynamic;
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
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

                PointAttributes();
                Rlgl.DisableVertexArray();
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * Vertex.Stride, 0);
            }
        }
    }

    /// <summary>
    /// Uploads static <paramref name="vertices"/> drawn through 16-bit <paramref name="indices"/>, so software GL
    /// shades a corner shared by several triangles once; <see cref="Count"/> is then the number of indices.
    /// </summary>
    public void UploadIndexed(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Release();
        Count = indices.Length;
        if (indices.Length == 0)
        {
            return;
        }

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = vertices)
        {
            _vbo = Rlgl.LoadVertexBuffer(p, vertices.Length * Vertex.Stride, false);
        }

        PointAttributes();
        fixed (ushort* p = indices)
        {
            _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        _capacity = 0;
    }

    /// <summary>
    /// Draws <paramref name="count"/> vertices (indices, when indexed) from <paramref name="first"/> as triangles;
    /// returns the draw calls made.
    /// </summary>
    public int Draw(int first, int count)
    {
        if (count <= 0 || _vao == 0)
        {
            return 0;
        }

        Rlgl.EnableVertexArray(_vao);
        if (_ebo != 0)
        {
            Rlgl.DrawVertexArrayElements(first, count, null);
        }
        else
        {
            Rlgl.DrawVertexArray(first, count);
        }

        Rlgl.DisableVertexArray();
        return 1;
    }

    /// <summary>Points the bound vertex array's attributes into the bound buffer of <see cref="Vertex"/> records.</summary>
    internal static void PointAttributes()
    {
        Attribute(LitShader.PositionLocation, 3, Rlgl.FLOAT, false, 0);
        Attribute(LitShader.NormalLocation, 3, Rlgl.FLOAT, false, 12);
        Attribute(LitShader.UvLocation, 2, Rlgl.FLOAT, false, 24);
        Attribute(LitShader.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, 32);
        Attribute(LitShader.EmissionLocation, 4, Rlgl.UNSIGNED_BYTE, true, 36);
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

        if (_ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(_ebo);
            _ebo = 0;
        }

        _capacity = 0;
    }

    public void Dispose() => Release();
}

/// <summary>One drawn copy for the instanced programs: the rows of its local-to-world matrix and its material.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Instance
{
    public const int Stride = 72;

    public float R0X, R0Y, R0Z, R0W;
    public float R1X, R1Y, R1Z, R1W;
    public float R2X, R2Y, R2Z, R2W;

    /// <summary>Material colour as RGBA bytes (the mesh's vertex colours multiply it).</summary>
    public uint Color;

    /// <summary>Emission as RGB bytes (the fourth byte unused).</summary>
    public uint Emission;

    public float UvScaleX, UvScaleY, UvOffsetX, UvOffsetY;
}

/// <summary>
/// A mesh on the GPU in its own space, shared vertices and 16-bit indices, for drawing many copies in one call:
/// software GL then shades each distinct vertex once per copy, and the CPU writes one <see cref="Instance"/> per
/// copy instead of every vertex.
/// </summary>
internal sealed unsafe class InstancedMesh : IDisposable
{
    private uint _vao;
    private uint _vbo;
    private uint _ebo;

    private InstancedMesh(uint vao, uint vbo, uint ebo, int indexCount)
    {
        _vao = vao;
        _vbo = vbo;
        _ebo = ebo;
        IndexCount = indexCount;
    }

    public int IndexCount { get; }

    /// <summary>
    /// Merges the equal corners of <paramref name="triangles"/> (whole triangles, as the batches hold them) into
    /// <paramref name="vertices"/> and <paramref name="indices"/>; false when more than 16-bit indices reach.
    /// </summary>
    internal static bool Share(ReadOnlySpan<LocalVertex> triangles, List<LocalVertex> vertices, List<ushort> indices, Dictionary<LocalVertex, ushort> seen)
    {
        vertices.Clear();
        indices.Clear();
        seen.Clear();
        foreach (var v in triangles)
        {
            if (!seen.TryGetValue(v, out var index))
            {
                if (vertices.Count > ushort.MaxValue)
                {
                    return false;
                }

                index = (ushort)vertices.Count;
                seen[v] = index;
                vertices.Add(v);
            }

            indices.Add(index);
        }

        return true;
    }

    /// <summary>Uploads the shared form of <paramref name="data"/>, or null when it cannot be drawn this way.</summary>
    public static InstancedMesh? Create(MeshData data, CornerSharer sharer)
    {
        if (!sharer.Share(data))
        {
            return null;
        }

        var shared = CollectionsMarshal.AsSpan(sharer.Vertices);
        if (sharer.Scratch.Length < shared.Length)
        {
            sharer.Scratch = new Vertex[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)shared.Length)];
        }

        var gpu = sharer.Scratch.AsSpan(0, shared.Length);
        for (var i = 0; i < gpu.Length; i++)
        {
            var v = shared[i];
            gpu[i] = new Vertex
            {
                X = v.Position.x, Y = v.Position.y, Z = v.Position.z,
                NX = v.Normal.x, NY = v.Normal.y, NZ = v.Normal.z,
                U = v.Uv.x, V = v.Uv.y,
                Color = v.Color.r | (uint)v.Color.g << 8 | (uint)v.Color.b << 16 | (uint)v.Color.a << 24,
            };
        }

        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo, ebo;
        fixed (Vertex* p = gpu)
        {
            vbo = Rlgl.LoadVertexBuffer(p, gpu.Length * Vertex.Stride, false);
        }

        VertexBuffer.PointAttributes();
        var idx = CollectionsMarshal.AsSpan(sharer.Indices);
        fixed (ushort* p = idx)
        {
            ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        return new InstancedMesh(vao, vbo, ebo, idx.Length);
    }

    /// <summary>Draws <paramref name="count"/> copies from <paramref name="first"/> in <paramref name="instances"/>; returns the draw calls made.</summary>
    public int Draw(InstanceStream instances, int first, int count)
    {
        if (count <= 0 || _vao == 0)
        {
            return 0;
        }

        Rlgl.EnableVertexArray(_vao);
        instances.Point(first);
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        Rlgl.DisableVertexArray();
        return 1;
    }

    public void Dispose()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            _vao = _vbo = _ebo = 0;
        }
    }
}

/// <summary>The frame's <see cref="Instance"/> records, streamed into one buffer that grows by doubling.</summary>
internal sealed unsafe class InstanceStream : IDisposable
{
    private uint _vbo;
    private int _capacity;

    public void Upload(ReadOnlySpan<Instance> instances)
    {
        if (instances.Length == 0)
        {
            return;
        }

        fixed (Instance* p = instances)
        {
            if (instances.Length > _capacity)
            {
                if (_vbo != 0)
                {
                    Rlgl.UnloadVertexBuffer(_vbo);
                }

                _capacity = Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)instances.Length));
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Instance.Stride, true);
            }

            Rlgl.UpdateVertexBuffer(_vbo, p, instances.Length * Instance.Stride, 0);
        }
    }

    /// <summary>Points the bound vertex array's per-copy attributes at the records from <paramref name="first"/>.</summary>
    public void Point(int first)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        var at = first * Instance.Stride;
        for (var i = 0; i < 3; i++)
        {
            Attribute(LitShader.InstanceLocation + i, 4, Rlgl.FLOAT, false, at + i * 16);
        }

        Attribute(LitShader.InstanceLocation + 3, 4, Rlgl.UNSIGNED_BYTE, true, at + 48);
        Attribute(LitShader.InstanceLocation + 4, 4, Rlgl.UNSIGNED_BYTE, true, at + 52);
        Attribute(LitShader.InstanceLocation + 5, 4, Rlgl.FLOAT, false, at + 56);

        static void Attribute(int location, int size, int type, bool normalized, int offset)
        {
            Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Instance.Stride, offset);
            Rlgl.EnableVertexAttribute((uint)location);
            Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        }
    }

    public void Dispose()
    {
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
        }

        _capacity = 0;
    }
}

/// <summary>
/// <c>glFlush</c>, which raylib does not wrap: found once in the system's GL library, and a no-op where there is
/// none to be found.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> s_flush;
    private static bool s_looked;

    public static void Now()
    {
        if (!s_looked)
        {
            s_looked = true;
            s_flush = Find();
        }

        if (s_flush != null)
        {
            s_flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var flush)
            ? (delegate* unmanaged<void>)flush
            : null;
    }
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
