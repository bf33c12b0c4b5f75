using Microsoft.Xna.Framework.Graphics;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using NumMatrix = System.Numerics.Matrix4x4;
using NumVector3 = System.Numerics.Vector3;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Zorvik.Desktop.Rendering;

/// <summary>
/// Draws the scene with the active camera: sky, opaque meshes, translucent meshes far to near,
/// then particles. One directional light with ambient and fog from the runtime's render settings.
/// The steady frame allocates nothing: the lists below are reused.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly SkyBackdrop _sky;
    private readonly ParticleRenderer _particles;
    private readonly ShadowRenderer _shadowRenderer;
    private readonly List<DropShadow> _shadows = new();
    private readonly Mesh _particleCube = new MeshBuilder().Box(NumVector3.Zero, NumVector3.One, Rgba.White).Build("ParticleCube");
    private readonly List<ParticleEffect> _effects = new();
    private readonly RasterizerState _cullBack;
    private readonly RasterizerState _cullBackMirrored;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _translucent = new();
    private readonly HashSet<Mesh> _undrawable = new();
    private readonly Comparison<DrawItem> _farToNear = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly Log _log;
    private Camera? _camera;
    private NumMatrix _view;

    public SceneRenderer(GraphicsDevice device, Log log)
    {
        _device = device;
        _log = log;
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            LightingEnabled = true,
            PreferPerPixelLighting = true,
            SpecularPower = 24f,
        };
        _sky = new SkyBackdrop(device);
        _particles = new ParticleRenderer(device);
        _shadowRenderer = new ShadowRenderer(device);
        // The engine's meshes wind counter-clockwise seen from outside; MonoGame's names are
        // about what is culled, so "cull clockwise" keeps the outside faces.
        _cullBack = new RasterizerState { CullMode = CullMode.CullClockwiseFace, MultiSampleAntiAlias = true };
        _cullBackMirrored = new RasterizerState { CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true };
    }

    /// <summary>The camera used for the last frame (null: the fallback view).</summary>
    public Camera? ActiveCamera => _camera;

    /// <summary>The view used when the scene has no enabled camera: from above and in front of the origin.</summary>
    public static NumMatrix FallbackView => NumMatrix.CreateLookAt(new NumVector3(0f, 4f, 16f), NumVector3.Zero, NumVector3.UnitY);

    public void Draw(GameRuntime runtime)
    {
        var settings = runtime.Render;
        _device.Clear(settings.ClearColor.ToXna());

        _camera = null;
        _opaque.Clear();
        _translucent.Clear();
        _effects.Clear();
        _shadows.Clear();
        var roots = runtime.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);

        var viewport = _device.Viewport;
        var aspect = viewport.Height > 0 ? (float)viewport.Width / viewport.Height : 16f / 9f;
        NumMatrix projection;
        if (_camera != null)
        {
            _view = _camera.ViewMatrix(NumVector3.UnitY);
            var fov = Math.Clamp(_camera.FieldOfViewDegrees, 1f, 179f) * MathF.PI / 180f;
            var near = Math.Max(0.001f, _camera.NearPlane);
            var far = Math.Max(near * 2f, _camera.FarPlane);
            projection = NumMatrix.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        }
        else
        {
            _view = FallbackView;
            projection = NumMatrix.CreatePerspectiveFieldOfView(55f * MathF.PI / 180f, aspect, 0.1f, 200f);
        }

        // The game's world is laid out as its camera sees it: looking along +z, +x is to the right
        // (steering right moves the figure to the right of the screen). The right-handed view puts
        // +x on the left, so the picture is mirrored back; that also turns every triangle's winding.
        projection *= NumMatrix.CreateScale(-1f, 1f, 1f);

        _sky.Draw(settings, SkyBackdrop.HorizonY(_view, projection));
        ApplyLook(settings);
        _effect.View = _view.ToXna();
        _effect.Projection = projection.ToXna();

        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.Opaque;
        for (var i = 0; i < _opaque.Count; i++) DrawMesh(_opaque[i]);
        _shadowRenderer.Draw(_shadows, _view, projection);

        if (_translucent.Count > 0)
        {
            for (var i = 0; i < _translucent.Count; i++)
            {
                var item = _translucent[i];
                item.Depth = NumVector3.Transform(item.World.Translation, _view).Z;
                _translucent[i] = item;
            }
            // View space looks down -z: the most negative depth is the farthest.
            _translucent.Sort(_farToNear);
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _device.BlendState = BlendState.NonPremultiplied;
            for (var i = 0; i < _translucent.Count; i++) DrawMesh(_translucent[i]);
        }

        for (var i = 0; i < _effects.Count; i++) _particles.Draw(_effects[i], _view, projection, settings);

        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.Opaque;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// <summary>
    /// Draws a stand-in for each kind of thing a frame draws (the sky, lit meshes opaque and
    /// see-through, with fog and without, both windings, a drop shadow) so a software graphics
    /// driver compiles its programs now, while the game still boots, not in the first frame. The
    /// first frame clears whatever this leaves in the back buffer.
    /// </summary>
    public void WarmUp()
    {
        var settings = new RenderSettings();
        var view = FallbackView;
        var projection = NumMatrix.CreatePerspectiveFieldOfView(55f * MathF.PI / 180f, 16f / 9f, 0.1f, 200f) * NumMatrix.CreateScale(-1f, 1f, 1f);
        _device.Clear(settings.ClearColor.ToXna());
        _sky.Draw(settings, 0f);
        var gpu = MeshGpu.For(_particleCube, _device);
        if (gpu != null)
        {
            _effect.View = view.ToXna();
            _effect.Projection = projection.ToXna();
            foreach (var fog in new[] { true, false })
            {
                settings.FogEnabled = fog;
                ApplyLook(settings);
                _device.DepthStencilState = DepthStencilState.Default;
                _device.BlendState = BlendState.Opaque;
                DrawMesh(new DrawItem(gpu, NumMatrix.Identity, Rgba.White, 0f));
                DrawMesh(new DrawItem(gpu, NumMatrix.CreateScale(-1f, 1f, 1f), Rgba.White, 0.5f));
                _device.DepthStencilState = DepthStencilState.DepthRead;
                _device.BlendState = BlendState.NonPremultiplied;
                DrawMesh(new DrawItem(gpu, NumMatrix.Identity, new Rgba(1f, 1f, 1f, 0.5f), 0f));
            }
        }
        _shadowRenderer.WarmUp(view, projection);
        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.Opaque;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    private void ApplyLook(RenderSettings settings)
    {
        var direction = settings.LightDirection;
        direction = direction.LengthSquared() > 1e-8f ? NumVector3.Normalize(direction) : -NumVector3.UnitY;
        var light = settings.LightColor.ToVector3();
        _effect.AmbientLightColor = settings.AmbientColor.ToVector3();
        _effect.DirectionalLight0.Enabled = true;
        _effect.DirectionalLight0.Direction = direction.ToXna();
        _effect.DirectionalLight0.DiffuseColor = light;
        _effect.DirectionalLight0.SpecularColor = light * 0.18f;
        // A faint fill from the other side keeps faces turned away from the sun from going flat.
        var fill = new NumVector3(-direction.X, -0.35f, -direction.Z);
        _effect.DirectionalLight1.Enabled = fill.LengthSquared() > 1e-6f;
        if (_effect.DirectionalLight1.Enabled)
        {
            _effect.DirectionalLight1.Direction = NumVector3.Normalize(fill).ToXna();
            _effect.DirectionalLight1.DiffuseColor = light * 0.18f;
            _effect.DirectionalLight1.SpecularColor = XnaVector3.Zero;
        }
        _effect.DirectionalLight2.Enabled = false;
        _effect.FogEnabled = settings.FogEnabled;
        if (settings.FogEnabled)
        {
            _effect.FogColor = settings.FogColor.ToVector3();
            _effect.FogStart = settings.FogStart;
            _effect.FogEnd = Math.Max(settings.FogEnd, settings.FogStart + 0.01f);
        }
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Camera camera:
                    if (_camera == null || camera.Priority > _camera.Priority) _camera = camera;
                    break;
                case SkinnedMeshRenderer skinned:
                    if (skinned.Mesh != null) Add(skinned.Mesh, obj.WorldMatrix, skinned);
                    var parts = skinned.Parts;
                    for (var p = 0; p < parts.Count; p++)
                    {
                        var (bone, mesh) = parts[p];
                        if (!bone.IsDestroyed && bone.ActiveInHierarchy) Add(mesh, bone.WorldMatrix, skinned);
                    }
                    break;
                case MeshRenderer renderer:
                    if (renderer.Mesh != null) Add(renderer.Mesh, obj.WorldMatrix, renderer);
                    break;
                case DropShadow shadow:
                    if (shadow.HasGround) _shadows.Add(shadow);
                    break;
                case ParticleEffect effect:
                    if (effect.ParticleCount == 0) break;
                    if (effect.RenderMode == ParticleRenderMode.Cube) AddCubes(effect);
                    else _effects.Add(effect);
                    break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void AddCubes(ParticleEffect effect)
    {
        var gpu = MeshGpu.For(_particleCube, _device);
        if (gpu == null) return;
        var glow = Math.Clamp(effect.Emissive, 0f, 1f);
        // Each cube tumbles about its own tilted axis.
        var axis = NumVector3.Normalize(new NumVector3(0.6f, 1f, 0.3f));
        foreach (ref readonly var p in effect.Particles)
        {
            if (p.Size <= 0f || p.Color.A <= 0f) continue;
            var world = NumMatrix.CreateScale(p.Size) * NumMatrix.CreateFromAxisAngle(axis, p.Rotation) * NumMatrix.CreateTranslation(p.Position);
            var item = new DrawItem(gpu, world, p.Color, glow);
            if (p.Color.A < 0.999f) _translucent.Add(item);
            else _opaque.Add(item);
        }
    }

    private void Add(Mesh mesh, NumMatrix world, MeshRenderer renderer)
    {
        if (_undrawable.Contains(mesh)) return;
        var gpu = MeshGpu.For(mesh, _device);
        if (gpu == null)
        {
            _undrawable.Add(mesh);
            if (mesh.TriangleCount > 0)
                _log.Warning($"mesh '{mesh.Name}' has {mesh.Positions.Length} vertices, more than this graphics device can draw at once; not drawn");
            return;
        }
        var item = new DrawItem(gpu, world, renderer.Color, renderer.Emissive);
        if (gpu.Translucent || renderer.Color.A < 0.999f) _translucent.Add(item);
        else _opaque.Add(item);
    }

    private void DrawMesh(in DrawItem item)
    {
        var gpu = item.Gpu;
        _effect.World = item.World.ToXna();
        var tint = item.Color.ToVector3();
        _effect.DiffuseColor = tint;
        _effect.Alpha = Math.Clamp(item.Color.A, 0f, 1f);
        _effect.EmissiveColor = gpu.AverageColor * tint * Math.Clamp(item.Emissive, 0f, 1f);
        // The mirrored projection turns windings over once more (see Draw).
        _device.RasterizerState = item.World.GetDeterminant() < 0f ? _cullBack : _cullBackMirrored;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.PrimitiveCount);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _sky.Dispose();
        _particles.Dispose();
        _shadowRenderer.Dispose();
        (_particleCube.GpuCache as MeshGpu)?.Dispose();
        _cullBack.Dispose();
        _cullBackMirrored.Dispose();
    }

    private struct DrawItem
    {
        public DrawItem(MeshGpu gpu, NumMatrix world, Rgba color, float emissive)
        {
            Gpu = gpu;
            World = world;
            Color = color;
            Emissive = emissive;
            Depth = 0f;
        }

        public MeshGpu Gpu { get; }
        public NumMatrix World { get; }
        public Rgba Color { get; }
        public float Emissive { get; }
        public float Depth { get; set; }
    }
}
