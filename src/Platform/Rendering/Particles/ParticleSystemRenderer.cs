using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering.Particles;

public enum ParticleSystemRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard = 0,

    /// <summary>Quads along the particle's velocity, facing the camera round that axis.</summary>
    Stretch = 1,
}

/// <summary>Draws the particles of the system on its object as one dynamic mesh, rebuilt once per camera and frame.</summary>
/// <remarks>
/// The mesh is in world space, sorted back to front from the camera that draws it, so it goes through the
/// pipeline like any renderer (sorting layer, order, culling by its bounds). Nothing is allocated per frame once
/// the buffers have grown to the particle count.
/// </remarks>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly Mesh _mesh = new() { Name = "Particles" };
    private ParticleSystem? _system;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _indices = Array.Empty<int>();
    private float[] _keys = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();
    private int _builtFrame = -1;
    private Camera? _builtCamera;
    private int _builtVersion = -1;

    public ParticleSystemRenderer()
    {
        _mesh.MarkDynamic();
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>Length of a stretched quad as a multiple of its size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Extra length of a stretched quad per unit of speed.</summary>
    public float VelocityScale { get; set; }

    /// <summary>The mesh of the last build (for inspection and tests).</summary>
    public Mesh BuiltMesh => _mesh;

    public override Bounds LocalBounds => Bounds;

    public override Bounds Bounds
    {
        get
        {
            EnsureBuilt();
            return _mesh.Bounds;
        }
    }

    internal override Mesh? DrawMesh
    {
        get
        {
            EnsureBuilt();
            return _mesh.VertexCount == 0 ? null : _mesh;
        }
    }

    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    /// <summary>Builds the mesh now for <paramref name="camera"/> (or facing the world forward axis without one).</summary>
    public void BuildMesh(Camera? camera)
    {
        ParticleSystem? ps = System;
        int n = ps?.ParticleCount ?? 0;
        if (ps is null || n == 0)
        {
            _mesh.Clear();
            return;
        }

        Grow(n);
        ReadOnlySpan<Particle> particles = ps.Particles;
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        Vector3 camPos = camera?.Transform.Position ?? new Vector3(0, 0, -1e6f);
        Vector3 camRight = camera?.Transform.Right ?? Vector3.UnitX;
        Vector3 camUp = camera?.Transform.Up ?? Vector3.UnitY;
        Vector3 camFwd = camera?.Transform.Forward ?? Vector3.UnitZ;
        bool ortho = camera?.Orthographic ?? false;
        for (int i = 0; i < n; i++)
        {
            Vector3 wp = local ? Vector3.Transform(particles[i].Position, toWorld) : particles[i].Position;
            _keys[i] = -(ortho ? Vector3.Dot(wp - camPos, camFwd) : Vector3.DistanceSquared(wp, camPos));
            _order[i] = i;
        }

        Array.Sort(_keys, _order, 0, n);
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        for (int k = 0; k < n; k++)
        {
            ref readonly Particle p = ref particles[_order[k]];
            Vector3 center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = ps.CurrentSize(in p) * 0.5f;
            Color c = ps.CurrentColor(in p);
            Vector3 right;
            Vector3 up;
            if (RenderMode == ParticleSystemRenderMode.Stretch && p.Velocity.LengthSquared() > 1e-12f)
            {
                Vector3 vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                Vector3 axis = Vector3.Normalize(vel);
                Vector3 toCam = ortho ? -camFwd : Vector3.Normalize(camPos - center);
                Vector3 side = Vector3.Cross(axis, toCam);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : camRight;
                float length = (half * LengthScale) + (vel.Length() * VelocityScale * 0.5f);
                right = side * half;
                up = axis * length;
            }
            else
            {
                right = camRight * half;
                up = camUp * half;
            }

            int v = k * 4;
            _vertices[v] = center - right - up;
            _vertices[v + 1] = center + right - up;
            _vertices[v + 2] = center + right + up;
            _vertices[v + 3] = center - right + up;
            _uvs[v] = new Vector2(0, 0);
            _uvs[v + 1] = new Vector2(1, 0);
            _uvs[v + 2] = new Vector2(1, 1);
            _uvs[v + 3] = new Vector2(0, 1);
            for (int j = 0; j < 4; j++)
            {
                _colors[v + j] = c;
                min = Vector3.Min(min, _vertices[v + j]);
                max = Vector3.Max(max, _vertices[v + j]);
            }

            int t = k * 6;
            _indices[t] = v;
            _indices[t + 1] = v + 2;
            _indices[t + 2] = v + 1;
            _indices[t + 3] = v;
            _indices[t + 4] = v + 3;
            _indices[t + 5] = v + 2;
        }

        _mesh.SetVertices(_vertices, n * 4);
        _mesh.SetUVs(_uvs, n * 4);
        _mesh.SetColors(_colors, n * 4);
        _mesh.SetIndices(_indices, n * 6, 0);
        var b = default(Bounds);
        b.SetMinMax(min, max);
        _mesh.Bounds = b;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        SceneObject.DestroyImmediate(_mesh);
    }

    private ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.IsDestroyed)
            {
                _system = GetComponent<ParticleSystem>();
            }

            return _system;
        }
    }

    private void EnsureBuilt()
    {
        Camera? cam = Camera.Current;
        int frame = Platform.Core.Time.FrameCount;
        int version = (System?.Version ?? 0) + Transform.Version;
        if (frame == _builtFrame && ReferenceEquals(cam, _builtCamera) && version == _builtVersion)
        {
            return;
        }

        _builtFrame = frame;
        _builtVersion = version;
        _builtCamera = cam;
        BuildMesh(cam);
    }

    private void Grow(int n)
    {
        if (_keys.Length >= n)
        {
            return;
        }

        int cap = Math.Max(n, _keys.Length * 2);
        _keys = new float[cap];
        _order = new int[cap];
        _vertices = new Vector3[cap * 4];
        _uvs = new Vector2[cap * 4];
        _colors = new Color[cap * 4];
        _indices = new int[cap * 6];
    }
}
