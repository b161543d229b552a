using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;
using ZnEngine.Core;
using Platform.Testing.Hosting;

namespace ZnEngine.Tests.Entities;

/// <summary>A started headless host and a fresh, initialised entity registry for each test.</summary>
public abstract class EntityFixture : IDisposable
{
    private readonly TestHost _host = new();

    protected EntityFixture()
    {
        EngineConsole.Quiet = true;
        _host.Start();
        ObjectManager.ResetInstance();
        Registry.Init();
    }

    protected static ObjectManager Registry => ObjectManager.Instance;

    protected TestHost Host => _host;

    public virtual void Dispose()
    {
        ObjectManager.ResetInstance();
        _host.Dispose();
        EngineConsole.Quiet = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>A model: a root with a child, optionally with a capsule collider standing on its origin.</summary>
    protected static SceneObject Model(string name, bool capsule = false, float radius = 0.5f, float height = 2f)
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        if (capsule)
        {
            CapsuleCollider c = root.AddComponent<CapsuleCollider>();
            c.Radius = radius;
            c.Height = height;
            c.Center = new Vector3(0, height * 0.5f, 0);
        }

        return root;
    }

    /// <summary>A box on the Terrain layer whose top face is at <paramref name="top"/>.</summary>
    protected static BoxCollider Ground(float top, Vector3? at = null, float size = 10)
    {
        var go = new SceneObject("Ground") { Layer = Layers.k_TerrainLayer };
        Vector3 p = at ?? Vector3.Zero;
        go.Transform.Position = new Vector3(p.X, top - 0.5f, p.Z);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return box;
    }
}
