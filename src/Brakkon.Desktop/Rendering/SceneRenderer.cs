using Brakkon.Engine;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Brakkon.Engine.Color;
using Material = Brakkon.Engine.Material;

namespace Brakkon.Desktop.Rendering;

/// <summary>
/// Draws every camera's view of the render model. Software GL pays per draw call, so geometry is batched:
/// static scenery is merged into chunk buffers (rebuilt when <see cref="RenderWorld.staticVersion"/> moves),
/// and moving renderers, blob shadows and particles are transformed on the CPU into one streamed buffer per
/// camera, drawn in a few calls grouped by texture. Nothing is allocated per frame once the buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Static scenery is merged per square of this many world units, so chunks can be culled.</summary>
    private const float ChunkSize = 48f;

    /// <summary>A chunk holds at most this many vertices, so 16-bit indices reach them all.</summary>
    private const int MaxChunkVertices = 65536;

    /// <summary>Blob shadows lie on the ground plane y = 0 and fade out for objects this high above it.</summary>
    private const float GroundY = 0f;
    private const float MaxShadowHeight = 8f;
    private const float ShadowAlpha = 0.42f;

    private readonly LitShader _shader;
    private readonly VertexBuffer _stream;
    private readonly TextureCache _textures = new();
    private readonly MeshCache _meshes = new();
    private readonly uint _particleTexture;

    private readonly List<Chunk> _chunks = new();
    private readonly List<Renderer> _staticTransparent = new();
    private readonly List<VertexBuffer> _staticShadows = new();
    private int _builtStaticVersion = -1;
    private bool _builtOnce;

    private Vertex[] _verts = new Vertex[1 << 16];
    private int _vertCount;
    private Group[] _groups = new Group[64];
    private Group[] _fadeSpans = new Group[64];
    private int _fadeSpanCount;
    private int _groupCount;
    private long[] _opaqueKeys = new long[1024];
    private int[] _opaqueOrder = new int[1024];
    private Renderer[] _opaque = new Renderer[1024];
    private MeshData[] _opaqueData = new MeshData[1024];
    private int _opaqueCount;

    // Copies of one mesh drawn in one instanced call, when enough of them share a texture.
    private const int MinInstances = 8;
    private readonly InstanceStream _instances = new();
    private Instance[] _instanceData = new Instance[1024];
    private int _instanceCount;
    private InstanceRun[] _runs = new InstanceRun[16];
    private int _runCount;
    private readonly CornerSharer _sharer = new();
    private float[] _transparentKeys = new float[256];
    private Renderer[] _transparent = new Renderer[256];
    private int _transparentCount;

    public SceneRenderer()
    {
        _shader = new LitShader();
        _stream = new VertexBuffer(_shader, dynamic: true);
        _particleTexture = MakeDiscTexture();
    }

    /// <summary>The GL texture cache, shared with the UI drawer so sprites and 3D textures upload once.</summary>
    public TextureCache Textures => _textures;

    /// <summary>Draws all cameras of <paramref name="rw"/>; returns the draw calls made.</summary>
    public int Draw(IRenderView rw)
    {
        _textures.Sweep();
        _meshes.Sweep();
        var cameras = rw.camerasByDepth;
        if (cameras.Length == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return 0;
        }

        Rlgl.DrawRenderBatchActive();
        if (!_builtOnce || rw.staticVersion != _builtStaticVersion)
        {
            RebuildStatic(rw);
        }

        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        var renderW = Raylib.GetRenderWidth();
        var renderH = Raylib.GetRenderHeight();
        var sx = screenW > 0 ? (float)renderW / screenW : 1f;
        var sy = screenH > 0 ? (float)renderH / screenH : 1f;
        var calls = 0;

        var firstRect = cameras[0].rect;
        if (firstRect.x > 0f || firstRect.y > 0f || firstRect.width < 1f || firstRect.height < 1f)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }

        foreach (var cam in cameras)
        {
            var px = cam.pixelRect;
            var vx = (int)MathF.Round(px.x * sx);
            var vy = (int)MathF.Round(px.y * sy);
            var vw = (int)MathF.Round(px.width * sx);
            var vh = (int)MathF.Round(px.height * sy);
            if (vw <= 0 || vh <= 0)
            {
                continue;
            }

            Rlgl.Viewport(vx, vy, vw, vh);
            Clear(cam, vx, vy, vw, vh);
            calls += DrawCamera(cam, rw);
        }

        Rlgl.Viewport(0, 0, renderW, renderH);
        return calls;
    }

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = cam.backgroundColor;
            Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), 255);
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.DisableScissorTest();
    }

    private int DrawCamera(Camera cam, IRenderView rw)
    {
        var frustum = cam.frustum;
        var camPos = cam.transform.position;
        var light = rw.mainLight;
        var lightDir = light is null ? Vector3.down : light.direction.normalized;
        var lightColor = light is null ? Color.black : light.finalColor;
        var settings = rw.lighting;
        var ambient = settings.ambientLight * settings.ambientIntensity;

        CollectDynamic(cam, rw, frustum, camPos);
        _vertCount = 0;
        _groupCount = 0;
        _fadeSpanCount = 0;

        // The targets are the game's view of its main camera; other cameras draw covers as they are.
        var see = rw.seeThroughTargets;
        var seeThrough = cam.CompareTag(Camera.MainCameraTag) && AnySeeThrough(see);

        // Opaque moving renderers, grouped by texture and mesh. Many copies of one mesh are drawn instanced;
        // the rest are batched. Covers that may stand in front of a target are batched and also noted as spans,
        // so the faded pass redraws only them.
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, _opaqueCount);
        _instanceCount = 0;
        _runCount = 0;
        for (var i = 0; i < _opaqueCount;)
        {
            var key = _opaqueKeys[i];
            var end = i + 1;
            while (end < _opaqueCount && _opaqueKeys[end] == key)
            {
                end++;
            }

            var texture = (uint)(key >> 32);
            var data = _opaqueData[_opaqueOrder[i]];
            var copies = end - i >= MinInstances ? InstancedFor(data) : null;
            var first = _instanceCount;
            for (; i < end; i++)
            {
                var r = _opaque[_opaqueOrder[i]];
                if (copies is not null && !(seeThrough && r.fadeWhenCovering))
                {
                    AddInstance(r, rw);
                    continue;
                }

                var start = _vertCount;
                AppendRenderer(r, data, texture, rw);
                if (seeThrough && r.fadeWhenCovering && InAnyCone(r.bounds, see, camPos))
                {
                    AddFadeSpan(start, _vertCount - start, texture);
                }
            }

            if (_instanceCount > first)
            {
                AddRun(copies!, texture, first, _instanceCount - first);
            }
        }

        var opaqueGroups = _groupCount;
        var shadowStart = _vertCount;
        AppendShadows(rw, frustum, cam.cullingMask, lightDir);
        CloseGroup(shadowStart, 0);
        var shadowGroups = _groupCount;

        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
        for (var i = 0; i < _transparentCount; i++)
        {
            var r = _transparent[i];
            AppendRenderer(r, _textures.Get((r.sharedMaterial ?? rw.defaultMaterial).mainTexture), rw);
        }

        var transparentGroups = _groupCount;
        var particleStart = _vertCount;
        AppendParticles(rw, cam);
        CloseGroup(particleStart, _particleTexture);

        _stream.Upload(_verts.AsSpan(0, _vertCount));
        _instances.Upload(_instanceData.AsSpan(0, _instanceCount));

        _shader.Begin(cam.worldToClipMatrix, camPos);
        _shader.SetLight(lightDir, lightColor, ambient);
        if (settings.fog)
        {
            _shader.SetFog((int)settings.fogMode, settings.fogDensity, settings.fogStartDistance, settings.fogEndDistance, settings.fogColor);
        }
        else
        {
            _shader.SetFog(0, 0f, 0f, 0f, Color.black);
        }

        _shader.SetSeeThrough(see, seeThrough ? SeePass.Solid : SeePass.Off);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Front faces wind clockwise on screen in our convention; GL calls counter-clockwise "front", so cull that.
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        _shader.SetLit(true);
        Rlgl.ActiveTextureSlot(0);

        var calls = DrawChunks(cam, frustum);

        // Hands the static scenery to the GL now: software GL's raster threads then fill it in while this thread
        // still sets up the rest of the frame, instead of starting on everything at the swap.
        GlFlush.Now();
        calls += DrawGroups(0, opaqueGroups);
        calls += DrawRuns();

        // Shadows, transparent surfaces and particles blend over the opaque scene without writing depth.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shader.SetLit(false);
        _shader.SetSeePass(SeePass.Off);
        _shader.UseBlob();
        foreach (var shadows in _staticShadows)
        {
            calls += shadows.Draw(0, shadows.Count);
        }

        calls += DrawShadows(opaqueGroups, shadowGroups);

        // Covers left out of the opaque pass where they stand in front of a target: drawn again, only there,
        // blended over what they hid (the depth test keeps the GL layer's default less-or-equal).
        if (seeThrough)
        {
            Rlgl.EnableBackfaceCulling();
            _shader.SetLit(true);
            _shader.SetSeePass(SeePass.Faded);
            // Depth first, then colour where the depth matches: only the nearest faded layer shows, so a stack of
            // leaves or walls looks as see-through as one.
            // Only what can fade is drawn again: covers near a target's cone (the rest would be discarded anyway).
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableDepthMask();
            calls += DrawChunks(cam, frustum, see, camPos);
            calls += DrawFadeSpans();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            calls += DrawChunks(cam, frustum, see, camPos);
            calls += DrawFadeSpans();
            _shader.SetSeePass(SeePass.Off);
            Rlgl.DisableBackfaceCulling();
            _shader.SetLit(false);
        }
        Rlgl.EnableBackfaceCulling();
        _shader.SetLit(true);
        calls += DrawGroups(shadowGroups, transparentGroups);
        Rlgl.DisableBackfaceCulling();
        _shader.SetLit(false);
        calls += DrawGroups(transparentGroups, _groupCount);

        Rlgl.DisableTexture();
        LitShader.End();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    /// <summary>The chunks that may stand in front of a target, for the faded pass.</summary>
    private int DrawChunks(Camera cam, in Frustum frustum, ReadOnlySpan<SeeThroughTarget> see, Vector3 camPos)
    {
        var calls = 0;
        foreach (var chunk in _chunks)
        {
            if (cam.DrawsLayer(chunk.Layer) && frustum.Intersects(chunk.Bounds) && InAnyCone(chunk.Bounds, see, camPos))
            {
                _shader.UseTexture(chunk.Texture, _textures.White);
                calls += chunk.Buffer.Draw(0, chunk.Buffer.Count);
            }
        }

        return calls;
    }

    private void AddFadeSpan(int first, int count, uint texture)
    {
        if (count <= 0)
        {
            return;
        }

        if (_fadeSpanCount > 0)
        {
            ref var last = ref _fadeSpans[_fadeSpanCount - 1];
            if (last.Texture == texture && last.First + last.Count == first)
            {
                last.Count += count;
                return;
            }
        }

        if (_fadeSpanCount == _fadeSpans.Length)
        {
            Array.Resize(ref _fadeSpans, _fadeSpans.Length * 2);
        }

        _fadeSpans[_fadeSpanCount++] = new Group { First = first, Count = count, Texture = texture };
    }

    private int DrawFadeSpans()
    {
        var calls = 0;
        for (var i = 0; i < _fadeSpanCount; i++)
        {
            ref var span = ref _fadeSpans[i];
            _shader.UseTexture(span.Texture, _textures.White);
            calls += _stream.Draw(span.First, span.Count);
        }

        return calls;
    }

    /// <summary>
    /// Whether a box may lie in the see-through cone of a target: the cone widens from the camera to the target's
    /// radius at the target and ends just past it, so it lies inside the capsule of that radius around the segment
    /// from the camera to one radius past the target. The box is grown by the radius and the segment tested
    /// against it: never misses, sometimes takes a corner too many.
    /// </summary>
    internal static bool InAnyCone(Bounds box, ReadOnlySpan<SeeThroughTarget> see, Vector3 camPos)
    {
        for (var i = 0; i < see.Length; i++)
        {
            var t = see[i];
            if (t.strength <= 0.001f || t.radius <= 0f)
            {
                continue;
            }

            var d = t.centre - camPos;
            var len = d.magnitude;
            if (len < 1e-4f)
            {
                continue;
            }

            var end = t.centre + d / len * t.radius;
            var grown = box;
            grown.Expand(2f * t.radius);
            if (SegmentHitsBox(camPos, end, grown))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var min = box.min;
        var max = box.max;
        var d = b - a;
        var t0 = 0f;
        var t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var dir = d[axis];
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var n = (min[axis] - o) / dir;
            var f = (max[axis] - o) / dir;
            if (n > f)
            {
                (n, f) = (f, n);
            }

            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    private int DrawChunks(Camera cam, in Frustum frustum)
    {
        var calls = 0;
        foreach (var chunk in _chunks)
        {
            if (cam.DrawsLayer(chunk.Layer) && frustum.Intersects(chunk.Bounds))
            {
                _shader.UseTexture(chunk.Texture, _textures.White);
                calls += chunk.Buffer.Draw(0, chunk.Buffer.Count);
            }
        }

        return calls;
    }

    private static bool AnySeeThrough(ReadOnlySpan<SeeThroughTarget> see)
    {
        for (var i = 0; i < see.Length; i++)
        {
            if (see[i].strength > 0.001f)
            {
                return true;
            }
        }

        return false;
    }

    private int DrawRuns()
    {
        var calls = 0;
        for (var i = 0; i < _runCount; i++)
        {
            ref var run = ref _runs[i];
            _shader.UseInstanced(run.Texture, _textures.White);
            calls += run.Mesh.Draw(_instances, run.First, run.Count);
        }

        return calls;
    }

    /// <summary>The blob-shadow groups: drawn with the blob program, which needs no texture.</summary>
    private int DrawShadows(int from, int to)
    {
        var calls = 0;
        for (var g = from; g < to; g++)
        {
            ref var group = ref _groups[g];
            calls += _stream.Draw(group.First, group.Count);
        }

        return calls;
    }

    private int DrawGroups(int from, int to)
    {
        var calls = 0;
        for (var g = from; g < to; g++)
        {
            ref var group = ref _groups[g];
            _shader.UseTexture(group.Texture, _textures.White);
            calls += _stream.Draw(group.First, group.Count);
        }

        return calls;
    }

    // --- Collection --------------------------------------------------------------------------------------------

    private void CollectDynamic(Camera cam, IRenderView rw, in Frustum frustum, Vector3 camPos)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        var defaultMaterial = rw.defaultMaterial;
        foreach (var r in rw.dynamicRenderers)
        {
            if (r is not MeshRenderer { sharedMesh: not null } || !cam.DrawsLayer(r.gameObject.layer))
            {
                continue;
            }

            var b = r.bounds;
            if (!frustum.Intersects(b))
            {
                continue;
            }

            var mat = r.sharedMaterial ?? defaultMaterial;
            if (mat.isTransparent)
            {
                AddTransparent(r, b, camPos);
            }
            else
            {
                if (_opaqueCount == _opaque.Length)
                {
                    Array.Resize(ref _opaque, _opaque.Length * 2);
                    Array.Resize(ref _opaqueData, _opaqueData.Length * 2);
                    Array.Resize(ref _opaqueKeys, _opaqueKeys.Length * 2);
                    Array.Resize(ref _opaqueOrder, _opaqueOrder.Length * 2);
                }

                var data = _meshes.Get(((MeshRenderer)r).sharedMesh!);
                _opaque[_opaqueCount] = r;
                _opaqueData[_opaqueCount] = data;
                _opaqueKeys[_opaqueCount] = (long)_textures.Get(mat.mainTexture) << 32 | (uint)data.Id;
                _opaqueOrder[_opaqueCount] = _opaqueCount;
                _opaqueCount++;
            }
        }

        foreach (var r in _staticTransparent)
        {
            if (EngineObject.IsAlive(r) && cam.DrawsLayer(r.gameObject.layer) && frustum.Intersects(r.bounds))
            {
                AddTransparent(r, r.bounds, camPos);
            }
        }
    }

    private void AddTransparent(Renderer r, Bounds b, Vector3 camPos)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
            Array.Resize(ref _transparentKeys, _transparentKeys.Length * 2);
        }

        // Farthest first.
        _transparent[_transparentCount] = r;
        _transparentKeys[_transparentCount] = -(b.center - camPos).sqrMagnitude;
        _transparentCount++;
    }

    // --- Vertex writing ----------------------------------------------------------------------------------------

    private void AppendRenderer(Renderer r, uint texture, IRenderView rw) =>
        AppendRenderer(r, _meshes.Get(((MeshRenderer)r).sharedMesh!), texture, rw);

    private void AppendRenderer(Renderer r, MeshData data, uint texture, IRenderView rw)
    {
        var start = _vertCount;
        var mat = r.sharedMaterial ?? rw.defaultMaterial;
        var m = r.transform.localToWorldMatrix;
        WriteMesh(data, m, mat, ref _verts, ref _vertCount, r.fadeWhenCovering);
        MergeOrOpenGroup(start, texture);
    }

    /// <summary>The GPU copy of <paramref name="data"/> for instanced drawing, made on first need; null when it cannot be.</summary>
    private InstancedMesh? InstancedFor(MeshData data)
    {
        if (data.Instanced is null && !data.InstancedTried)
        {
            data.InstancedTried = true;
            data.Instanced = InstancedMesh.Create(data, _sharer);
        }

        return data.Instanced;
    }

    private void AddInstance(Renderer r, IRenderView rw)
    {
        if (_instanceCount == _instanceData.Length)
        {
            Array.Resize(ref _instanceData, _instanceData.Length * 2);
        }

        var mat = r.sharedMaterial ?? rw.defaultMaterial;
        var m = r.transform.localToWorldMatrix;
        var color = mat.color;
        var emission = mat.emissionColor;
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        _instanceData[_instanceCount++] = new Instance
        {
            R0X = m.m00, R0Y = m.m01, R0Z = m.m02, R0W = m.m03,
            R1X = m.m10, R1Y = m.m11, R1Z = m.m12, R1W = m.m13,
            R2X = m.m20, R2Y = m.m21, R2Z = m.m22, R2W = m.m23,
            Color = Pack(color.r, color.g, color.b, color.a),
            Emission = Pack(emission.r, emission.g, emission.b, 1f),
            UvScaleX = scale.x, UvScaleY = scale.y, UvOffsetX = offset.x, UvOffsetY = offset.y,
        };
    }

    private void AddRun(InstancedMesh mesh, uint texture, int first, int count)
    {
        if (_runCount == _runs.Length)
        {
            Array.Resize(ref _runs, _runs.Length * 2);
        }

        _runs[_runCount++] = new InstanceRun { Mesh = mesh, Texture = texture, First = first, Count = count };
    }

    /// <summary>Continues the last group when it has the same texture (and follows on), else starts a new one.</summary>
    private void MergeOrOpenGroup(int start, uint texture)
    {
        var count = _vertCount - start;
        if (count == 0)
        {
            return;
        }

        if (_groupCount > 0)
        {
            ref var last = ref _groups[_groupCount - 1];
            if (last.Texture == texture && last.First + last.Count == start && !last.Sealed)
            {
                last.Count += count;
                return;
            }
        }

        if (_groupCount == _groups.Length)
        {
            Array.Resize(ref _groups, _groups.Length * 2);
        }

        _groups[_groupCount++] = new Group { First = start, Count = count, Texture = texture };
    }

    /// <summary>Makes the vertices since <paramref name="start"/> one group of their own, closed to merging.</summary>
    private void CloseGroup(int start, uint texture)
    {
        MergeOrOpenGroup(start, texture);
        if (_groupCount > 0)
        {
            _groups[_groupCount - 1].Sealed = true;
        }
    }

    /// <summary>Transforms a mesh by <paramref name="m"/> into world-space vertices with the material baked in.</summary>
    internal static void WriteMesh(MeshData data, in Matrix4x4 m, Material mat, ref Vertex[] verts, ref int count, bool fades = false) =>
        WriteVertices(data.Vertices, data.White, m, mat, ref verts, ref count, fades);

    /// <summary>Transforms <paramref name="src"/> by <paramref name="m"/> into world-space vertices with the material baked in.</summary>
    private static void WriteVertices(ReadOnlySpan<LocalVertex> src, bool white, in Matrix4x4 m, Material mat, ref Vertex[] verts, ref int count, bool fades)
    {
        var n = src.Length;
        if (n == 0)
        {
            return;
        }

        Ensure(ref verts, count + n);
        var color = mat.color;
        var emission = mat.emissionColor;
        // The emission's spare fourth byte marks solid vertices (255) and covers that may turn see-through (0).
        var packedEmission = Pack(emission.r, emission.g, emission.b, fades ? 0f : 1f);
        var packedColor = Pack(color.r, color.g, color.b, color.a);
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;

        // TRS matrices have no shear: a normal goes through the rotation and the inverse scale, which is each
        // column divided by its squared length.
        var k0 = InverseSquare(m.m00, m.m10, m.m20);
        var k1 = InverseSquare(m.m01, m.m11, m.m21);
        var k2 = InverseSquare(m.m02, m.m12, m.m22);
        fixed (LocalVertex* s0 = src)
        fixed (Vertex* d0 = &verts[count])
        {
            var s = s0;
            var d = d0;
            for (var i = 0; i < n; i++, s++, d++)
            {
                var p = s->Position;
                d->X = m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03;
                d->Y = m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13;
                d->Z = m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23;
                var nx = s->Normal.x * k0;
                var ny = s->Normal.y * k1;
                var nz = s->Normal.z * k2;
                d->NX = m.m00 * nx + m.m01 * ny + m.m02 * nz;
                d->NY = m.m10 * nx + m.m11 * ny + m.m12 * nz;
                d->NZ = m.m20 * nx + m.m21 * ny + m.m22 * nz;
                d->U = s->Uv.x * scale.x + offset.x;
                d->V = s->Uv.y * scale.y + offset.y;
                d->Color = white ? packedColor : Pack(color.r * s->Color.r / 255f, color.g * s->Color.g / 255f,
                    color.b * s->Color.b / 255f, color.a * s->Color.a / 255f);
                d->Emission = packedEmission;
            }
        }

        count += n;
    }

    private void AppendShadows(IRenderView rw, in Frustum frustum, int cullingMask, Vector3 lightDir)
    {
        foreach (var r in rw.dynamicRenderers)
        {
            if (!r.castShadows || r is not MeshRenderer { sharedMesh: not null } || (cullingMask & (1 << r.gameObject.layer)) == 0)
            {
                continue;
            }

            var b = r.bounds;
            if (!ShadowFootprint(b, lightDir, out var centre, out var rx, out var rz, out var alpha))
            {
                continue;
            }

            var area = new Bounds(new Vector3(centre.x, GroundY, centre.z), new Vector3(rx * 2f, 0.1f, rz * 2f));
            if (frustum.Intersects(area))
            {
                WriteQuadXZ(centre, rx, rz, alpha, ref _verts, ref _vertCount);
            }
        }
    }

    /// <summary>
    /// Where a renderer's blob shadow lies: an ellipse a little larger than its footprint, nudged along the light,
    /// fading with height. Flat or huge things (ground, roads) cast none.
    /// </summary>
    internal static bool ShadowFootprint(Bounds b, Vector3 lightDir, out Vector3 centre, out float rx, out float rz, out float alpha)
    {
        centre = default;
        rx = rz = alpha = 0f;
        var e = b.extents;
        var height = b.min.y - GroundY;
        if (e.y < 0.03f || Math.Max(e.x, e.z) > 25f || height > MaxShadowHeight || b.max.y < GroundY)
        {
            return false;
        }

        var fade = 1f - Math.Max(0f, height) / MaxShadowHeight;
        rx = e.x * 1.15f + 0.08f;
        rz = e.z * 1.15f + 0.08f;
        var horizontal = new Vector3(lightDir.x, 0f, lightDir.z);
        var shift = horizontal.sqrMagnitude > 1e-6f ? horizontal.normalized * Math.Min(e.y, 1.5f) * 0.35f : Vector3.zero;
        centre = new Vector3(b.center.x + shift.x, GroundY + 0.02f, b.center.z + shift.z);
        alpha = ShadowAlpha * fade;
        return alpha > 0.01f;
    }

    private static void WriteQuadXZ(Vector3 c, float rx, float rz, float alpha, ref Vertex[] verts, ref int count)
    {
        Ensure(ref verts, count + 6);
        var color = Pack(0f, 0f, 0f, alpha);
        var d = verts.AsSpan(count, 6);
        d[0] = QuadCorner(c, rx, rz, 0, color);
        d[1] = QuadCorner(c, rx, rz, 1, color);
        d[2] = QuadCorner(c, rx, rz, 2, color);
        d[3] = d[0];
        d[4] = d[2];
        d[5] = QuadCorner(c, rx, rz, 3, color);
        count += 6;
    }

    /// <summary>The same quad as four shared corners and six indices.</summary>
    private static void WriteQuadXZ(Vector3 c, float rx, float rz, float alpha, ChunkBuilder builder)
    {
        Ensure(ref builder.Vertices, builder.Count + 4);
        var color = Pack(0f, 0f, 0f, alpha);
        var first = builder.Count;
        for (var k = 0; k < 4; k++)
        {
            builder.Vertices[first + k] = QuadCorner(c, rx, rz, k, color);
        }

        builder.Count += 4;
        builder.AddIndices([0, 1, 2, 0, 2, 3], first);
    }

    /// <summary>Corner <paramref name="k"/> of a ground quad, going round from its −x −z corner through +z.</summary>
    private static Vertex QuadCorner(Vector3 c, float rx, float rz, int k, uint color)
    {
        var u = k >= 2 ? 1f : 0f;
        var v = k is 1 or 2 ? 1f : 0f;
        return new Vertex
        {
            X = c.x + (u * 2f - 1f) * rx, Y = c.y, Z = c.z + (v * 2f - 1f) * rz,
            NY = 1f, U = u, V = v, Color = color,
        };
    }

    private void AppendParticles(IRenderView rw, Camera cam)
    {
        var t = cam.transform;
        var right = t.right;
        var up = t.up;
        foreach (var burst in rw.particleBursts)
        {
            if (!cam.DrawsLayer(burst.gameObject.layer))
            {
                continue;
            }

            var local = burst.simulationSpace == ParticleSimulationSpace.Local;
            var particles = burst.particles;
            Ensure(ref _verts, _vertCount + particles.Length * 6);
            foreach (ref readonly var p in particles)
            {
                var pos = local ? burst.ToWorld(p.position) : p.position;
                var h = p.size * 0.5f;
                var rx = right * h;
                var uy = up * h;
                var color = p.color.r | (uint)p.color.g << 8 | (uint)p.color.b << 16 | (uint)p.color.a << 24;
                var d = _verts.AsSpan(_vertCount, 6);
                d[0] = P(pos - rx - uy, 0f, 0f, color);
                d[1] = P(pos - rx + uy, 0f, 1f, color);
                d[2] = P(pos + rx + uy, 1f, 1f, color);
                d[3] = d[0];
                d[4] = d[2];
                d[5] = P(pos + rx - uy, 1f, 0f, color);
                _vertCount += 6;
            }
        }

        static Vertex P(Vector3 p, float u, float v, uint color) =>
            new() { X = p.x, Y = p.y, Z = p.z, NY = 1f, U = u, V = v, Color = color };
    }

    // --- Static scenery --------------------------------------------------------------------------------------

    private void RebuildStatic(IRenderView rw)
    {
        foreach (var c in _chunks)
        {
            c.Buffer.Dispose();
        }

        _chunks.Clear();
        _staticTransparent.Clear();
        foreach (var shadows in _staticShadows)
        {
            shadows.Dispose();
        }

        _staticShadows.Clear();

        var builders = new Dictionary<(int, int, int, uint), ChunkBuilder>();
        var full = new List<((int, int, int, uint) Key, ChunkBuilder Builder)>();
        var shadowBuilders = new List<ChunkBuilder> { new() };
        var defaultMaterial = rw.defaultMaterial;
        var light = rw.mainLight;
        var lightDir = light is null ? Vector3.down : light.direction.normalized;
        foreach (var r in rw.staticRenderers)
        {
            if (r is not MeshRenderer { sharedMesh: { } mesh })
            {
                continue;
            }

            var mat = r.sharedMaterial ?? defaultMaterial;
            if (mat.isTransparent)
            {
                _staticTransparent.Add(r);
                continue;
            }

            var b = r.bounds;
            var key = ((int)MathF.Floor(b.center.x / ChunkSize), (int)MathF.Floor(b.center.z / ChunkSize), r.gameObject.layer, _textures.Get(mat.mainTexture));
            var data = _meshes.Get(mesh);
            var m = r.transform.localToWorldMatrix;
            if (_sharer.Share(data))
            {
                var builder = BuilderWithRoom(builders, full, key, b, _sharer.Vertices.Count);
                var first = builder.Count;
                WriteVertices(CollectionsMarshal.AsSpan(_sharer.Vertices), data.White, m, mat, ref builder.Vertices, ref builder.Count, r.fadeWhenCovering);
                builder.AddIndices(CollectionsMarshal.AsSpan(_sharer.Indices), first);
            }
            else
            {
                // More distinct corners than 16-bit indices reach: whole triangles, in pieces that fit a chunk.
                const int piece = MaxChunkVertices / 3 * 3;
                for (var at = 0; at < data.Count; at += piece)
                {
                    var part = data.Vertices.Slice(at, Math.Min(piece, data.Count - at));
                    var builder = BuilderWithRoom(builders, full, key, b, part.Length);
                    var first = builder.Count;
                    WriteVertices(part, data.White, m, mat, ref builder.Vertices, ref builder.Count, r.fadeWhenCovering);
                    builder.AddSequence(first, part.Length);
                }
            }

            if (r.castShadows && ShadowFootprint(b, lightDir, out var centre, out var rx, out var rz, out var alpha))
            {
                if (shadowBuilders[^1].Count + 4 > MaxChunkVertices)
                {
                    shadowBuilders.Add(new ChunkBuilder());
                }

                WriteQuadXZ(centre, rx, rz, alpha, shadowBuilders[^1]);
            }
        }

        foreach (var (key, builder) in builders)
        {
            full.Add((key, builder));
        }

        foreach (var ((_, _, layer, texture), builder) in full)
        {
            if (builder.IndexCount == 0)
            {
                continue;
            }

            var buffer = new VertexBuffer(_shader, dynamic: false);
            buffer.UploadIndexed(builder.Vertices.AsSpan(0, builder.Count), builder.Indices.AsSpan(0, builder.IndexCount));
            _chunks.Add(new Chunk(buffer, builder.Bounds, layer, texture));
        }

        // Indexed like the chunks: besides sharing corners, software GL splits an indexed draw into short runs,
        // while one long run of plain triangles with any corner past the window's edge is clipped as a whole.
        foreach (var builder in shadowBuilders)
        {
            if (builder.IndexCount > 0)
            {
                var buffer = new VertexBuffer(_shader, dynamic: false);
                buffer.UploadIndexed(builder.Vertices.AsSpan(0, builder.Count), builder.Indices.AsSpan(0, builder.IndexCount));
                _staticShadows.Add(buffer);
            }
        }

        _builtStaticVersion = rw.staticVersion;
        _builtOnce = true;
    }

    /// <summary>
    /// The chunk being filled for <paramref name="key"/>, grown to take <paramref name="bounds"/>; a new one when
    /// <paramref name="vertices"/> more would not fit its 16-bit indices (the full one is set aside).
    /// </summary>
    private static ChunkBuilder BuilderWithRoom(Dictionary<(int, int, int, uint), ChunkBuilder> builders,
        List<((int, int, int, uint) Key, ChunkBuilder Builder)> full, (int, int, int, uint) key, Bounds bounds, int vertices)
    {
        if (builders.TryGetValue(key, out var builder) && builder.Count + vertices > MaxChunkVertices)
        {
            full.Add((key, builder));
            builder = null;
        }

        if (builder is null)
        {
            builder = new ChunkBuilder { Bounds = bounds };
            builders[key] = builder;
        }

        builder.Bounds.Encapsulate(bounds);
        return builder;
    }

    // --- Helpers -------------------------------------------------------------------------------------------------

    private static void Ensure(ref Vertex[] verts, int needed)
    {
        if (needed > verts.Length)
        {
            Array.Resize(ref verts, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)needed));
        }
    }

    private static float InverseSquare(float x, float y, float z)
    {
        var s = x * x + y * y + z * z;
        return s > 1e-12f ? 1f / s : 0f;
    }

    internal static uint Pack(float r, float g, float b, float a) =>
        ToByte(r) | (uint)ToByte(g) << 8 | (uint)ToByte(b) << 16 | (uint)ToByte(a) << 24;

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>A white disc texture for particles: a round dot with a soft rim.</summary>
    private static uint MakeDiscTexture()
    {
        const int size = 64;
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp((1f - d) / 0.25f, 0f, 1f);
                pixels[y * size + x] = 0x00FFFFFFu | (uint)(a * 255f + 0.5f) << 24;
            }
        }

        fixed (uint* p = pixels)
        {
            var id = MipChain.Upload(p, size, size, PixelFormat.UncompressedR8G8B8A8);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            return id;
        }
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            c.Buffer.Dispose();
        }

        _chunks.Clear();
        foreach (var shadows in _staticShadows)
        {
            shadows.Dispose();
        }

        _stream.Dispose();
        _instances.Dispose();
        _meshes.ReleaseInstanced();
        _textures.Dispose();
        Rlgl.UnloadTexture(_particleTexture);
        _shader.Dispose();
    }

    private struct InstanceRun
    {
        public InstancedMesh Mesh;
        public uint Texture;
        public int First;
        public int Count;
    }

    private struct Group
    {
        public int First;
        public int Count;
        public uint Texture;
        public bool Sealed;
    }

    private sealed class ChunkBuilder
    {
        public Vertex[] Vertices = new Vertex[256];
        public int Count;
        public ushort[] Indices = new ushort[384];
        public int IndexCount;
        public Bounds Bounds;

        /// <summary>Appends a mesh's corner indices, its vertices written from <paramref name="first"/>.</summary>
        public void AddIndices(ReadOnlySpan<ushort> local, int first)
        {
            Room(local.Length);
            for (var i = 0; i < local.Length; i++)
            {
                Indices[IndexCount++] = (ushort)(first + local[i]);
            }
        }

        /// <summary>Appends the indices of <paramref name="count"/> vertices from <paramref name="first"/> as they are.</summary>
        public void AddSequence(int first, int count)
        {
            Room(count);
            for (var i = 0; i < count; i++)
            {
                Indices[IndexCount++] = (ushort)(first + i);
            }
        }

        private void Room(int more)
        {
            if (IndexCount + more > Indices.Length)
            {
                Array.Resize(ref Indices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(IndexCount + more)));
            }
        }
    }

    private sealed record Chunk(VertexBuffer Buffer, Bounds Bounds, int Layer, uint Texture);
}
