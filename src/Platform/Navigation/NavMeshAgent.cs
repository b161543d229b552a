using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace Platform.Navigation;

/// <summary>
/// Walks its object along a path on the navigation mesh to a destination, steering around other agents.
/// </summary>
/// <remarks>
/// Each frame the agent heads for the next corner of its path at up to <see cref="Speed"/>, changing velocity by at
/// most <see cref="Acceleration"/> per second and turning at most <see cref="AngularSpeed"/> degrees per second,
/// and slows to stop <see cref="StoppingDistance"/> short of the end. Avoidance samples candidate velocities around
/// the wanted one and takes the one closest to it that keeps clear of the neighbours' predicted motion; a step that
/// would bring two agents closer than their radii allow is never taken. Positions stay on the mesh. Main thread only.
/// </remarks>
public sealed class NavMeshAgent : Behaviour
{
    private const int Directions = 16;
    private const float NeighbourRange = 6f;
    private const float TimeHorizon = 2f;
    private const float CornerReach = 0.05f;

    private static readonly List<NavMeshAgent> s_Active = new();

    // The neighbours of the agent being stepped (agents step one at a time on the main thread).
    private static readonly List<NavMeshAgent> s_Neighbours = new();

    private readonly NavMeshPath _path = new();
    private int _corner;
    private Vector3 _position;
    private bool _onMesh;
    private int _meshVersion = -1;

    public float Speed { get; set; } = 3.5f;

    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second the agent turns to face where it walks.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Whether the agent slows down before the end of its path instead of overshooting it.</summary>
    public bool AutoBraking { get; set; } = true;

    public bool ObstacleAvoidance { get; set; } = true;

    /// <summary>Whether the agent holds still on its path (see <see cref="Stop"/> and <see cref="Resume"/>).</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity { get; private set; }

    public Vector3 DesiredVelocity { get; private set; }

    public Vector3 Destination { get; private set; }

    public bool HasPath => _path.CornerList.Count >= 2;

    public NavMeshPathStatus PathStatus => _path.Status;

    public NavMeshPath Path => _path;

    public bool IsOnNavMesh => _onMesh;

    /// <summary>Distance along the path still to walk; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0;
            }

            List<Vector3> c = _path.CornerList;
            float sum = Vector3.Distance(_position, c[Math.Min(_corner, c.Count - 1)]);
            for (int i = _corner + 1; i < c.Count; i++)
            {
                sum += Vector3.Distance(c[i - 1], c[i]);
            }

            return sum;
        }
    }

    /// <summary>Whether the agent has reached its destination (within the stopping distance) or has no path.</summary>
    public bool HasArrived => !HasPath || RemainingDistance <= MathF.Max(StoppingDistance, CornerReach);

    /// <summary>Computes a path to <paramref name="target"/> and starts walking; false when none can be found.</summary>
    public bool SetDestination(Vector3 target)
    {
        EnsureOnMesh();
        Destination = target;
        if (!_onMesh || !NavMesh.SamplePosition(target, out NavMeshHit end, NeighbourRange, AreaMask)
            || !NavMesh.CalculatePath(_position, end.Position, AreaMask, _path))
        {
            _path.ClearCorners();
            return false;
        }

        _corner = 1;
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _corner = 0;
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Moves the agent to the mesh point nearest <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Velocity = Vector3.Zero;
        _onMesh = NavMesh.SamplePosition(position, out NavMeshHit hit, NeighbourRange, AreaMask);
        _meshVersion = NavMesh.Version;
        if (_onMesh)
        {
            _position = hit.Position;
            Transform.Position = _position;
        }

        return _onMesh;
    }

    protected internal override void OnEnable()
    {
        s_Active.Add(this);
        _meshVersion = -1;
    }

    protected internal override void OnDisable()
    {
        s_Active.Remove(this);
        Velocity = Vector3.Zero;
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    private void EnsureOnMesh()
    {
        if (_meshVersion == NavMesh.Version && _onMesh)
        {
            return;
        }

        _meshVersion = NavMesh.Version;
        _onMesh = NavMesh.SamplePosition(Transform.Position, out NavMeshHit hit, NeighbourRange, AreaMask);
        if (_onMesh)
        {
            _position = hit.Position;
        }
    }

    /// <summary>One frame of walking and avoidance.</summary>
    internal void Step(float dt)
    {
        EnsureOnMesh();
        if (!_onMesh || dt <= 0)
        {
            return;
        }

        DesiredVelocity = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            List<Vector3> c = _path.CornerList;
            while (_corner < c.Count - 1 && Flat(c[_corner] - _position).Length() <= CornerReach)
            {
                _corner++;
            }

            float remaining = RemainingDistance;
            Vector3 toCorner = Flat(c[_corner] - _position);
            float dist = toCorner.Length();
            if (remaining > MathF.Max(StoppingDistance, CornerReach * 0.5f) && dist > 1e-5f)
            {
                float speed = Speed;
                if (AutoBraking)
                {
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0, remaining - StoppingDistance)));
                }

                // Never step past the final corner in one frame.
                if (_corner == c.Count - 1)
                {
                    speed = MathF.Min(speed, dist / dt);
                }

                DesiredVelocity = toCorner / dist * speed;
            }
        }

        Vector3 wanted = ObstacleAvoidance ? Avoid(DesiredVelocity) : DesiredVelocity;
        Vector3 change = wanted - Velocity;
        float maxChange = Acceleration * dt;
        if (change.Length() > maxChange)
        {
            change = Vector3.Normalize(change) * maxChange;
        }

        Vector3 velocity = Velocity + change;
        if (DesiredVelocity == Vector3.Zero && velocity.Length() < 0.01f)
        {
            velocity = Vector3.Zero;
        }

        Vector3 next = _position;
        for (int attempt = 0; attempt < 3 && velocity != Vector3.Zero; attempt++)
        {
            if (TryMoveTo(_position + velocity * dt, out next))
            {
                break;
            }

            next = _position;
            velocity *= attempt == 1 ? 0 : 0.5f;
        }

        Velocity = (next - _position) / dt;
        _position = next;
        Transform.Position = _position;
        Turn(dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Takes a step onto the mesh unless it would push into another agent.</summary>
    private bool TryMoveTo(Vector3 target, out Vector3 result)
    {
        if (!NavMesh.SamplePosition(target, out NavMeshHit hit, Radius + Vector3.Distance(target, _position) + 0.5f, AreaMask))
        {
            result = _position;
            return false;
        }

        result = hit.Position;
        foreach (NavMeshAgent other in s_Active)
        {
            if (other == this || !other._onMesh)
            {
                continue;
            }

            float min = Radius + other.Radius;
            float after = Flat(result - other._position).LengthSquared();
            if (after < min * min && after < Flat(_position - other._position).LengthSquared())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The candidate velocity nearest the wanted one whose predicted path keeps clear of the neighbours longest.</summary>
    private Vector3 Avoid(Vector3 preferred)
    {
        if (preferred == Vector3.Zero)
        {
            return preferred;
        }

        s_Neighbours.Clear();
        foreach (NavMeshAgent other in s_Active)
        {
            if (other != this && other._onMesh && Flat(other._position - _position).LengthSquared() < NeighbourRange * NeighbourRange)
            {
                s_Neighbours.Add(other);
            }
        }

        if (s_Neighbours.Count == 0)
        {
            return preferred;
        }

        float speed = preferred.Length();
        float baseAngle = MathF.Atan2(preferred.X, preferred.Z);
        Vector3 best = Vector3.Zero;
        float bestPenalty = Penalty(Vector3.Zero, preferred);
        for (int ring = 0; ring < 3; ring++)
        {
            float s = speed * (1f - ring / 3f);
            for (int d = 0; d < Directions; d++)
            {
                // Alternate left and right of the wanted heading, nearest first, so ties keep close to it.
                int k = (d + 1) / 2 * ((d & 1) == 0 ? 1 : -1);
                float angle = baseAngle + k * (MathF.PI * 2f / Directions);
                var candidate = new Vector3(MathF.Sin(angle) * s, 0, MathF.Cos(angle) * s);
                float penalty = Penalty(candidate, preferred);
                if (penalty < bestPenalty)
                {
                    bestPenalty = penalty;
                    best = candidate;
                }
            }
        }

        return best;
    }

    private float Penalty(Vector3 candidate, Vector3 preferred)
    {
        float minTime = float.MaxValue;
        foreach (NavMeshAgent other in s_Neighbours)
        {
            Vector3 offset = Flat(other._position - _position);

            // Reciprocal: each side takes half of the turn away from the other.
            Vector3 relative = Flat(2f * candidate - Velocity - other.Velocity);
            float t = TimeToCollision(offset, relative, Radius + other.Radius + 0.05f);
            minTime = MathF.Min(minTime, t);
        }

        float collision = minTime < TimeHorizon ? 2.5f / MathF.Max(minTime, 0.01f) : 0;
        return Vector3.Distance(candidate, preferred) + collision;
    }

    private static float TimeToCollision(Vector3 offset, Vector3 relative, float radius)
    {
        float c = offset.LengthSquared() - radius * radius;
        if (c < 0)
        {
            // Already touching: moving closer is as bad as it gets, moving apart is fine.
            return Vector3.Dot(offset, relative) > 0 ? 0 : float.MaxValue;
        }

        float a = relative.LengthSquared();
        float b = Vector3.Dot(offset, relative);
        if (a < 1e-8f || b <= 0)
        {
            return float.MaxValue;
        }

        float disc = b * b - a * c;
        if (disc < 0)
        {
            return float.MaxValue;
        }

        return (b - MathF.Sqrt(disc)) / a;
    }

    private void Turn(float dt)
    {
        Vector3 v = Flat(Velocity);
        if (v.LengthSquared() < 1e-4f)
        {
            return;
        }

        float target = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
        float current = Transform.EulerAngles.Y;
        float delta = ((target - current) % 360f + 540f) % 360f - 180f;
        float maxTurn = AngularSpeed * dt;
        current += Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = MathQ.Euler(0, current, 0);
    }
}
