using System.Numerics;
using Raylib_cs;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;
using Material = Raylib_cs.Material;
using GameCamera = SalonChain.Runtime.Cameras.Camera;

namespace SalonChain.Desktop;

/// <summary>
/// Draws the scene graph: every live mesh renderer with one lighting shader (sun, sky/ground ambient, a
/// touch of rim light), then blob shadows, then world labels in screen space. Opaque parts, shadows and
/// particles are grouped by mesh and drawn instanced, one call per mesh, with each part's colour carried
/// in the spare row of its transform; only see-through parts, sorted far to near, go one call each.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshLibrary m_meshes = new();
    private Vector3 m_eye;
    private float m_pixelsPerUnitAtOne = 1f;
    private readonly Fonts m_fonts;
    private readonly LitShader m_lit = new();
    private Material m_material;
    private readonly List<(float Depth, MeshRenderer Renderer)> m_transparent = new();
    private readonly Comparison<(float Depth, MeshRenderer Renderer)> m_farToNear = (a, b) => b.Depth.CompareTo(a.Depth);
    private readonly InstanceBatch[] m_batches;
    private readonly InstanceBatch m_shadowBatch = new();
    private readonly InstanceBatch m_particleBatch = new();
    private readonly Vector4[] m_frustum = new Vector4[4];

    public SceneRenderer(Fonts fonts)
    {
        m_fonts = fonts;
        m_material = m_lit.material;
        m_batches = new InstanceBatch[m_meshes.count];
        for (var i = 0; i < m_batches.Length; i++)
        {
            m_batches[i] = new InstanceBatch();
        }
    }

    /// <summary>Parts drawn by the last frame's 3D pass (meshes, shadows and particles, instanced or not).</summary>
    public int parts { get; private set; }

    /// <summary>Draw calls issued by the last frame's 3D pass.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Triangles drawn by the last frame's 3D pass.</summary>
    public long triangles { get; private set; }

    public static Camera3D ToCamera3D(GameCamera? camera)
    {
        if (camera is null)
        {
            // No camera in the scene: look down at the floor at about 50 degrees.
            return new Camera3D(new Vector3(0, 12f, -10f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        }
        var t = camera.transform;
        var pos = t.position;
        return new Camera3D(pos, pos + t.forward, t.up, camera.fieldOfView, CameraProjection.Perspective);
    }

    public void Draw(Engine engine)
    {
        var main = engine.Cameras.main;
        var cam3D = ToCamera3D(main);
        var world = engine.Rendering;
        drawCalls = 0;
        triangles = 0;
        parts = 0;

        var light = world.light;
        m_lit.SetLight(
            Vector3.Normalize(light.sunDirection.LengthSquared() > 0 ? light.sunDirection : -Vector3.UnitY),
            light.sunColor.ToVector3() * light.sunIntensity,
            light.skyAmbient.ToVector3(),
            light.groundAmbient.ToVector3(),
            light.rim,
            cam3D.Position);
        m_lit.SetFog(light.fogColor.ToVector3(), light.fogDensity, light.fogStart);

        Rlgl.SetClipPlanes(main?.nearClipPlane ?? 0.1f, main?.farClipPlane ?? 500f);
        m_eye = cam3D.Position;
        m_pixelsPerUnitAtOne = engine.Screen.height / (2f * MathF.Tan(cam3D.FovY * MathF.PI / 360f));
        Raylib.BeginMode3D(cam3D);
        SetFrustum(cam3D, engine.Screen.width / (float)Math.Max(1, engine.Screen.height),
            main?.nearClipPlane ?? 0.1f, main?.farClipPlane ?? 500f);

        m_transparent.Clear();
        foreach (var r in world.meshes)
        {
            if (r.color.a < 0.999f)
            {
                m_transparent.Add((Vector3.DistanceSquared(r.transform.position, cam3D.Position), r));
                continue;
            }
            var model = r.transform.localToWorldMatrix;
            var index = MeshIndex(model, r.shape, out var radius, out var distance);
            if (OutsideView(model.Translation, radius))
            {
                continue;
            }
            m_batches[index].Add(model, Quantise(r.color.ToVector4()) with { W = r.emission }, distance);
        }
        for (var i = 0; i < m_batches.Length; i++)
        {
            DrawBatch(m_batches[i], m_meshes.ByIndex(i), InstanceMode.Emission, 0f);
        }

        DrawShadows(world);
        DrawParticles(engine);

        if (m_transparent.Count > 0)
        {
            // Far to near so blending comes out right.
            m_transparent.Sort(m_farToNear);
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in m_transparent)
            {
                DrawOne(r);
            }
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        DrawLabels(engine, world, main);
    }

    private void DrawOne(MeshRenderer r)
    {
        SetColor(r.color.ToVector4(), r.emission);
        var world = r.transform.localToWorldMatrix;
        var mesh = m_meshes.ByIndex(MeshIndex(world, r.shape, out _, out _));
        Raylib.DrawMesh(mesh, m_material, Matrix4x4.Transpose(world));
        drawCalls++;
        parts++;
        triangles += mesh.TriangleCount;
    }

    /// <summary>
    /// The level of detail for a part: the longest axis of the unit cube after the transform, over the
    /// distance. Also gives a sphere round the part (half the sum of the axes bounds the cube's half-diagonal).
    /// Boxes, cylinders and cones come without the flat faces that turn away from the eye (back faces,
    /// culled anyway).
    /// </summary>
    private int MeshIndex(in Matrix4x4 world, MeshShape shape, out float radius, out float distance)
    {
        var x = new Vector3(world.M11, world.M12, world.M13).Length();
        var y = new Vector3(world.M21, world.M22, world.M23).Length();
        var z = new Vector3(world.M31, world.M32, world.M33).Length();
        radius = 0.5f * (x + y + z);
        distance = MathF.Max(0.01f, Vector3.Distance(world.Translation, m_eye));
        var pixels = MathF.Max(x, MathF.Max(y, z)) * m_pixelsPerUnitAtOne / distance;
        var variant = UnitMeshes.FacingVariant(shape, world, m_eye);
        return m_meshes.IndexForSize(shape, pixels, variant);
    }

    /// <summary>The four side planes of the view, facing in, in world units.</summary>
    private void SetFrustum(Camera3D camera, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, MathF.Max(0.01f, aspect), near, far);
        var m = view * projection;
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        m_frustum[0] = Normalised(w + cx);
        m_frustum[1] = Normalised(w - cx);
        m_frustum[2] = Normalised(w + cy);
        m_frustum[3] = Normalised(w - cy);

        static Vector4 Normalised(Vector4 plane)
        {
            var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
            return length > 0 ? plane / length : new Vector4(0, 0, 0, 1);
        }
    }

    /// <summary>Whether a sphere lies wholly outside one of the view's side planes (then it cannot be seen).</summary>
    private bool OutsideView(Vector3 centre, float radius)
    {
        foreach (var plane in m_frustum)
        {
            if (plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W < -radius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The colour as the single-call path would send it (a byte a channel), so both paths look alike.</summary>
    private static Vector4 Quantise(Vector4 c) => new(
        MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f) / 255f,
        MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f) / 255f,
        MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f) / 255f,
        MathF.Round(Math.Clamp(c.W, 0f, 1f) * 255f) / 255f);

    private void DrawBatch(InstanceBatch batch, Mesh mesh, InstanceMode mode, float emission)
    {
        if (batch.count == 0)
        {
            return;
        }
        m_lit.SetInstanceMode(mode, emission);
        batch.SortNearToFar();
        unsafe
        {
            fixed (Matrix4x4* transforms = batch.transforms)
            {
                Raylib.DrawMeshInstanced(mesh, m_lit.instancedMaterial, transforms, batch.count);
            }
        }
        drawCalls++;
        parts += batch.count;
        triangles += (long)mesh.TriangleCount * batch.count;
        batch.Clear();
    }

    private void DrawShadows(RenderWorld world)
    {
        if (world.shadows.Count == 0)
        {
            return;
        }
        Rlgl.DisableDepthMask();
        foreach (var s in world.shadows)
        {
            var p = s.transform.position;
            // Shrinks and fades as the object rises from the floor.
            var lift = MathF.Max(0, p.Y - s.floorHeight);
            var fade = 1f / (1f + lift * 0.6f);
            var d = s.radius * 2 * (0.6f + 0.4f * fade);
            var model = Matrix4x4.CreateScale(d, 0.002f, d) * Matrix4x4.CreateTranslation(p.X, s.floorHeight + 0.012f, p.Z);
            m_shadowBatch.Add(model, Quantise(new Vector4(0.08f, 0.05f, 0.1f, s.opacity * fade)));
        }
        DrawBatch(m_shadowBatch, m_meshes.shadowDisc, InstanceMode.Alpha, 1f);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Particles as small tumbling cubes, lightly lit so they read as confetti, sparks or hair.</summary>
    private void DrawParticles(Engine engine)
    {
        var emitters = engine.Particles.emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        Rlgl.DisableDepthMask();
        foreach (var emitter in emitters)
        {
            foreach (ref readonly var p in emitter.particles)
            {
                if (p.size <= 0 || p.color.a <= 0.01f)
                {
                    continue;
                }
                var pos = emitter.WorldPosition(p);
                var spin = Quaternion.CreateFromYawPitchRoll(p.age * 5f + pos.X, p.age * 3f + pos.Z, 0);
                var model = Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateFromQuaternion(spin) * Matrix4x4.CreateTranslation(pos);
                m_particleBatch.Add(model, Quantise(p.color.ToVector4()));
            }
        }
        DrawBatch(m_particleBatch, m_meshes[MeshShape.Cube], InstanceMode.Alpha, 0.35f);
        Rlgl.EnableDepthMask();
    }

    private void DrawLabels(Engine engine, RenderWorld world, GameCamera? main)
    {
        if (world.labels.Count == 0 || main is null)
        {
            return;
        }
        var tanHalf = MathF.Tan(main.fieldOfView * MathF.PI / 360f);
        foreach (var label in world.labels)
        {
            if (string.IsNullOrEmpty(label.text))
            {
                continue;
            }
            var sp = main.WorldToScreenPoint(label.transform.position);
            if (!(sp.Z > main.nearClipPlane) || float.IsNaN(sp.X))
            {
                continue;
            }
            var px = label.size / (2f * sp.Z * tanHalf) * engine.Screen.height;
            if (px < 3)
            {
                continue;
            }
            TextDraw.Centered(m_fonts.Pick(label.bold), label.text, new Vector2(sp.X, sp.Y), px, label.color.ToRaylib(), label.outlineColor.ToRaylib());
        }
    }

    private void SetColor(Vector4 color, float emission) => m_lit.SetColor(color, emission);

    public void Dispose()
    {
        m_meshes.Dispose();
        m_lit.Dispose();
    }

    /// <summary>What the spare fourth value of an instance's colour means.</summary>
    internal enum InstanceMode
    {
        /// <summary>Opaque parts: red, green, blue and the emission.</summary>
        Emission = 0,

        /// <summary>Shadows and particles: red, green, blue and alpha; the emission is one for the whole call.</summary>
        Alpha = 1,
    }

    /// <summary>The transforms of one mesh's parts this frame, each carrying its colour in the spare row.</summary>
    private sealed class InstanceBatch
    {
        public Matrix4x4[] transforms = new Matrix4x4[16];
        private float[] m_distances = new float[16];
        private bool m_sort;
        public int count;

        /// <summary>
        /// Adds a part by its world matrix; the row that is always (0, 0, 0, 1) there carries the colour. With a
        /// distance from the eye, the batch is drawn near to far, so hidden surfaces fail the depth test early.
        /// </summary>
        public void Add(in Matrix4x4 world, Vector4 colour, float distance = float.NaN)
        {
            if (count == transforms.Length)
            {
                Array.Resize(ref transforms, count * 2);
                Array.Resize(ref m_distances, count * 2);
            }
            m_distances[count] = distance;
            m_sort |= !float.IsNaN(distance);
            // Raylib takes its matrices transposed; the spare row lands in each attribute column's w.
            var m = Matrix4x4.Transpose(world);
            m.M41 = colour.X;
            m.M42 = colour.Y;
            m.M43 = colour.Z;
            m.M44 = colour.W;
            transforms[count++] = m;
        }

        public void SortNearToFar()
        {
            if (m_sort && count > 1)
            {
                Array.Sort(m_distances, transforms, 0, count);
            }
        }

        public void Clear()
        {
            count = 0;
            m_sort = false;
        }
    }

    /// <summary>
    /// The lighting shader (sun, sky/ground ambient, a touch of rim light) in two programs sharing one
    /// fragment stage: one material for single draws (colour and emission as uniforms) and one for instanced
    /// draws (colour per instance).
    /// </summary>
    internal sealed class LitShader : IDisposable
    {
        private const string VertexShader = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            out vec3 fragPosition;
            out vec3 fragNormal;
            void main()
            {
                fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        // Each instance's transform carries its colour in the row that is always (0, 0, 0, 1) for an affine
        // matrix; the shader takes it out and puts the row back. The normal turns by the cofactor matrix
        // (the inverse transpose up to scale), signed so a mirrored part keeps its normals outward.
        private const string InstancedVertexShader = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            uniform float instanceAlpha;
            uniform float emission;
            out vec3 fragPosition;
            out vec3 fragNormal;
            out vec4 fragColour;
            out float fragEmission;
            void main()
            {
                mat4 m = instanceTransform;
                vec4 spare = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
                m[0][3] = 0.0;
                m[1][3] = 0.0;
                m[2][3] = 0.0;
                m[3][3] = 1.0;
                vec4 world = m * vec4(vertexPosition, 1.0);
                vec3 a = m[0].xyz;
                vec3 b = m[1].xyz;
                vec3 c = m[2].xyz;
                mat3 cofactor = mat3(cross(b, c), cross(c, a), cross(a, b));
                float side = dot(a, cross(b, c)) < 0.0 ? -1.0 : 1.0;
                fragPosition = world.xyz;
                fragNormal = normalize(cofactor * vertexNormal) * side;
                fragColour = vec4(spare.rgb, mix(1.0, spare.a, instanceAlpha));
                fragEmission = mix(spare.a, emission, instanceAlpha);
                gl_Position = mvp * world;
            }
            """;

        private const string FragmentShader = """
            #version 330
            in vec3 fragPosition;
            in vec3 fragNormal;
            uniform vec4 colDiffuse;
            uniform float emission;
            uniform vec3 sunDirection;
            uniform vec3 sunColor;
            uniform vec3 skyAmbient;
            uniform vec3 groundAmbient;
            uniform float rim;
            uniform vec3 viewPosition;
            uniform vec3 fogColor;
            uniform float fogDensity;
            uniform float fogStart;
            out vec4 finalColor;
            void main()
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -sunDirection), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 toEye = normalize(viewPosition - fragPosition);
                float facing = 1.0 - max(dot(n, toEye), 0.0);
                float edge = facing * facing * facing * rim;
                vec3 lit = colDiffuse.rgb * (ambient + sunColor * diffuse) + vec3(edge);
                vec3 shaded = mix(lit, colDiffuse.rgb, emission);
                float fog = fogDensity > 0.0 ? 1.0 - exp(-fogDensity * max(length(fragPosition.xz) - fogStart, 0.0)) : 0.0;
                finalColor = vec4(mix(shaded, fogColor, clamp(fog, 0.0, 1.0)), colDiffuse.a);
            }
            """;

        /// <summary>The same fragment stage, with the colour and emission coming from the instance.</summary>
        private static readonly string s_instancedFragmentShader = FragmentShader
            .Replace("uniform vec4 colDiffuse;", "in vec4 fragColour;")
            .Replace("uniform float emission;", "in float fragEmission;")
            .Replace("colDiffuse", "fragColour")
            .Replace("emission)", "fragEmission)");

        // This Raylib build binds the per-instance transform attribute through the model matrix slot.
        private const int InstanceTransformSlot = (int)ShaderLocationIndex.MatrixModel;

        private Shader m_shader;
        private Material m_material;
        private Shader m_instanced;
        private Material m_instancedMaterial;
        private readonly int[] m_instancedLocs = new int[10];
        private readonly int m_locInstanceAlpha;
        private readonly int m_locInstanceEmission;
        private InstanceMode m_mode = (InstanceMode)(-1);
        private float m_modeEmission = float.NaN;
        private readonly int m_locEmission;
        private readonly int m_locSunDirection;
        private readonly int m_locSunColor;
        private readonly int m_locSky;
        private readonly int m_locGround;
        private readonly int m_locRim;
        private readonly int m_locView;
        private readonly int m_locFogColor;
        private readonly int m_locFogDensity;
        private readonly int m_locFogStart;

        public LitShader()
        {
            m_shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            m_locEmission = Raylib.GetShaderLocation(m_shader, "emission");
            m_locSunDirection = Raylib.GetShaderLocation(m_shader, "sunDirection");
            m_locSunColor = Raylib.GetShaderLocation(m_shader, "sunColor");
            m_locSky = Raylib.GetShaderLocation(m_shader, "skyAmbient");
            m_locGround = Raylib.GetShaderLocation(m_shader, "groundAmbient");
            m_locRim = Raylib.GetShaderLocation(m_shader, "rim");
            m_locView = Raylib.GetShaderLocation(m_shader, "viewPosition");
            m_locFogColor = Raylib.GetShaderLocation(m_shader, "fogColor");
            m_locFogDensity = Raylib.GetShaderLocation(m_shader, "fogDensity");
            m_locFogStart = Raylib.GetShaderLocation(m_shader, "fogStart");
            m_material = Raylib.LoadMaterialDefault();
            m_material.Shader = m_shader;

            m_instanced = Raylib.LoadShaderFromMemory(InstancedVertexShader, s_instancedFragmentShader);
            unsafe
            {
                m_instanced.Locs[InstanceTransformSlot] = Raylib.GetShaderLocationAttrib(m_instanced, "instanceTransform");
            }
            m_locInstanceAlpha = Raylib.GetShaderLocation(m_instanced, "instanceAlpha");
            m_locInstanceEmission = Raylib.GetShaderLocation(m_instanced, "emission");
            string[] shared = { "sunDirection", "sunColor", "skyAmbient", "groundAmbient", "rim", "viewPosition", "fogColor", "fogDensity", "fogStart" };
            for (var i = 0; i < shared.Length; i++)
            {
                m_instancedLocs[i] = Raylib.GetShaderLocation(m_instanced, shared[i]);
            }
            m_instancedMaterial = Raylib.LoadMaterialDefault();
            m_instancedMaterial.Shader = m_instanced;
        }

        public Material material => m_material;

        public Material instancedMaterial => m_instancedMaterial;

        /// <summary>Sets what the instances' fourth colour value means, only when it changes.</summary>
        public void SetInstanceMode(InstanceMode mode, float emission)
        {
            if (mode != m_mode)
            {
                m_mode = mode;
                Raylib.SetShaderValue(m_instanced, m_locInstanceAlpha, (float)mode, ShaderUniformDataType.Float);
            }
            if (emission != m_modeEmission)
            {
                m_modeEmission = emission;
                Raylib.SetShaderValue(m_instanced, m_locInstanceEmission, emission, ShaderUniformDataType.Float);
            }
        }

        public void SetLight(Vector3 sunDirection, Vector3 sunColor, Vector3 sky, Vector3 ground, float rim, Vector3 eye)
        {
            SetVec3(m_locSunDirection, sunDirection);
            SetVec3(m_locSunColor, sunColor);
            SetVec3(m_locSky, sky);
            SetVec3(m_locGround, ground);
            Raylib.SetShaderValue(m_shader, m_locRim, rim, ShaderUniformDataType.Float);
            SetVec3(m_locView, eye);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[0], sunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[1], sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[2], sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[3], ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[4], rim, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[5], eye, ShaderUniformDataType.Vec3);
        }

        /// <summary>Fog towards the edges of the scene; density 0 turns it off (it starts off).</summary>
        public void SetFog(Vector3 color, float density, float start)
        {
            SetVec3(m_locFogColor, color);
            Raylib.SetShaderValue(m_shader, m_locFogDensity, density, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(m_shader, m_locFogStart, start, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[6], color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[7], density, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(m_instanced, m_instancedLocs[8], start, ShaderUniformDataType.Float);
        }

        public void SetColor(Vector4 color, float emission)
        {
            unsafe
            {
                m_material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
                    (byte)Math.Clamp((int)(color.X * 255f + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(color.Y * 255f + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(color.Z * 255f + 0.5f), 0, 255),
                    (byte)Math.Clamp((int)(color.W * 255f + 0.5f), 0, 255));
            }
            Raylib.SetShaderValue(m_shader, m_locEmission, emission, ShaderUniformDataType.Float);
        }

        private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(m_shader, loc, v, ShaderUniformDataType.Vec3);

        // Each material owns its shader; unloading the material unloads it.
        public void Dispose()
        {
            Raylib.UnloadMaterial(m_material);
            Raylib.UnloadMaterial(m_instancedMaterial);
        }
    }
}
