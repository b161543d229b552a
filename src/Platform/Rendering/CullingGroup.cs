using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

/// <summary>A change of one sphere of a culling group.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int CurrentDistance, int PreviousDistance)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;

    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>Bounding spheres tested against a camera once per frame, with distance bands from a reference point.</summary>
/// <remarks>
/// After the frame's rendering, every enabled group tests its first <c>count</c> spheres against its target
/// camera's culling frustum and sorts their distance to the reference point into bands: band i holds distances
/// below <c>distances[i]</c>; past the last one the band equals the number of distances. A sphere whose visibility
/// or band changed is reported through <see cref="OnStateChanged"/>, in sphere order. A new or re-enabled group
/// starts with every sphere invisible in band 0 and so reports, on its first frame, the spheres that are visible
/// or not in band 0. Main thread only.
/// </remarks>
public sealed class CullingGroup : IDisposable
{
    private static readonly List<CullingGroup> s_All = new();
    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private float[] _distances = Array.Empty<float>();
    private bool[] _visible = Array.Empty<bool>();
    private int[] _bands = Array.Empty<int>();
    private int _count;
    private bool _enabled = true;
    private bool _disposed;

    public CullingGroup()
    {
        s_All.Add(this);
    }

    internal static List<CullingGroup> All => s_All;

    public Action<CullingGroupEvent>? OnStateChanged { get; set; }

    public Camera? TargetCamera { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                if (value)
                {
                    Array.Clear(_visible);
                    Array.Clear(_bands);
                }
            }
        }
    }

    public bool IsDisposed => _disposed;

    private Transform? _referenceTransform;
    private Vector3 _referencePoint;

    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        _spheres = spheres ?? Array.Empty<BoundingSphere>();
        if (_visible.Length < _spheres.Length)
        {
            Array.Resize(ref _visible, _spheres.Length);
            Array.Resize(ref _bands, _spheres.Length);
        }

        _count = _spheres.Length;
    }

    public void SetBoundingSphereCount(int count) => _count = Math.Clamp(count, 0, _spheres.Length);

    public void EraseSwapBack(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            return;
        }

        _count--;
        _spheres[index] = _spheres[_count];
        _visible[index] = _visible[_count];
        _bands[index] = _bands[_count];
    }

    public void SetBoundingDistances(float[] distances) => _distances = (float[])(distances ?? Array.Empty<float>()).Clone();

    public void SetDistanceReferencePoint(Transform transform) => _referenceTransform = transform;

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referenceTransform = null;
        _referencePoint = point;
    }

    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    public int GetDistance(int index) => (uint)index < (uint)_count ? _bands[index] : 0;

    /// <summary>Indices of visible spheres (or of spheres in a band) written to <paramref name="result"/>; the count is returned.</summary>
    public int QueryIndices(bool visible, int distanceIndex, int[] result, int firstIndex)
    {
        ArgumentNullException.ThrowIfNull(result);
        int n = 0;
        for (int i = firstIndex; i < _count && n < result.Length; i++)
        {
            if (_visible[i] == visible && (distanceIndex < 0 || _bands[i] == distanceIndex))
            {
                result[n++] = i;
            }
        }

        return n;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        s_All.Remove(this);
        OnStateChanged = null;
    }

    internal void Evaluate(Span<Plane> planes)
    {
        Camera? cam = TargetCamera;
        if (!_enabled || _disposed || cam is null || cam.IsDestroyed)
        {
            return;
        }

        GeometryUtility.CalculateFrustumPlanes(cam.CullingMatrix, planes);
        Vector3 reference = _referenceTransform is { IsDestroyed: false } t ? t.Position : _referencePoint;
        for (int i = 0; i < _count; i++)
        {
            BoundingSphere s = _spheres[i];
            bool vis = GeometryUtility.TestPlanesSphere(planes, s.Position, s.Radius);
            float d = MathF.Max(0, Vector3.Distance(reference, s.Position) - s.Radius);
            int band = _distances.Length;
            for (int b = 0; b < _distances.Length; b++)
            {
                if (d < _distances[b])
                {
                    band = b;
                    break;
                }
            }

            bool wasVis = _visible[i];
            int prevBand = _bands[i];
            if (vis == wasVis && band == prevBand)
            {
                continue;
            }

            _visible[i] = vis;
            _bands[i] = band;
            try
            {
                OnStateChanged?.Invoke(new CullingGroupEvent(i, vis, wasVis, band, prevBand));
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    /// <summary>Runs every group once (after the frame's cameras rendered).</summary>
    internal static void EvaluateAll()
    {
        Span<Plane> planes = stackalloc Plane[6];
        for (int i = 0; i < s_All.Count; i++)
        {
            s_All[i].Evaluate(planes);
        }
    }

    internal static void ResetRegistry() => s_All.Clear();
}
