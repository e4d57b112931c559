using System.Numerics;
using Raylib_cs;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;
using Material = Raylib_cs.Material;
using GameCamera = SalonChain.Runtime.Cameras.Camera;

namespace SalonChain.Desktop;

/// <summary>
/// Draws the scene graph: every live mesh renderer with one lighting shader (sun, sky/ground ambient, a
/// touch of rim light), then blob shadows, then world labels in screen space.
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

    public SceneRenderer(Fonts fonts)
    {
        m_fonts = fonts;
        m_material = m_lit.material;
    }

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

        m_transparent.Clear();
        foreach (var r in world.meshes)
        {
            if (r.color.a < 0.999f)
            {
                m_transparent.Add((Vector3.DistanceSquared(r.transform.position, cam3D.Position), r));
                continue;
            }
            DrawOne(r);
        }

        DrawShadows(world);
        DrawParticles(engine);

        if (m_transparent.Count > 0)
        {
            // Far to near so blending comes out right.
            m_transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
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
        // Rough on-screen size: the longest axis of the unit cube after the transform, over the distance.
        var extent = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var distance = MathF.Max(0.01f, Vector3.Distance(world.Translation, m_eye));
        var mesh = m_meshes.ForSize(r.shape, extent * m_pixelsPerUnitAtOne / distance);
        Raylib.DrawMesh(mesh, m_material, Matrix4x4.Transpose(world));
        drawCalls++;
        triangles += mesh.TriangleCount;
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
            SetColor(new Vector4(0.08f, 0.05f, 0.1f, s.opacity * fade), 1f);
            Raylib.DrawMesh(m_meshes.shadowDisc, m_material, Matrix4x4.Transpose(model));
            drawCalls++;
            triangles += m_meshes.shadowDisc.TriangleCount;
        }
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
                SetColor(p.color.ToVector4(), 0.35f);
                Raylib.DrawMesh(m_meshes[MeshShape.Cube], m_material, Matrix4x4.Transpose(model));
                drawCalls++;
                triangles += m_meshes[MeshShape.Cube].TriangleCount;
            }
        }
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

    /// <summary>The lighting shader (sun, sky/ground ambient, a touch of rim light) and its one material.</summary>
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
                float edge = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * rim;
                vec3 lit = colDiffuse.rgb * (ambient + sunColor * diffuse) + vec3(edge);
                vec3 shaded = mix(lit, colDiffuse.rgb, emission);
                float fog = 1.0 - exp(-fogDensity * max(length(fragPosition.xz) - fogStart, 0.0));
                finalColor = vec4(mix(shaded, fogColor, clamp(fog, 0.0, 1.0)), colDiffuse.a);
            }
            """;

        private Shader m_shader;
        private Material m_material;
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
        }

        public Material material => m_material;

        public void SetLight(Vector3 sunDirection, Vector3 sunColor, Vector3 sky, Vector3 ground, float rim, Vector3 eye)
        {
            SetVec3(m_locSunDirection, sunDirection);
            SetVec3(m_locSunColor, sunColor);
            SetVec3(m_locSky, sky);
            SetVec3(m_locGround, ground);
            Raylib.SetShaderValue(m_shader, m_locRim, rim, ShaderUniformDataType.Float);
            SetVec3(m_locView, eye);
        }

        /// <summary>Fog towards the edges of the scene; density 0 turns it off (it starts off).</summary>
        public void SetFog(Vector3 color, float density, float start)
        {
            SetVec3(m_locFogColor, color);
            Raylib.SetShaderValue(m_shader, m_locFogDensity, density, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(m_shader, m_locFogStart, start, ShaderUniformDataType.Float);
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

        // The material owns the shader; unloading the material unloads it.
        public void Dispose() => Raylib.UnloadMaterial(m_material);
    }
}
