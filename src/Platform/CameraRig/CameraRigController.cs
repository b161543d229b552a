using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.CameraRig;

/// <summary>
/// The camera rig: follows an anchor through a list of motors of which one is active, with zoom, blends between
/// motors and a camera shake, and drives its camera.
/// </summary>
/// <remarks>
/// The rig runs in LateUpdate, after the anchor moved. Its own transform holds the unshaken camera pose (the motors
/// read it); the camera gets the shaken one. While no motor has anything to follow (no anchor, no transition), or
/// while <see cref="ControlsCamera"/> is off, the camera is left where it is. Main thread only.
/// </remarks>
public sealed class CameraRigController : Behaviour
{
    public const string ZoomActionName = "Camera Zoom";

    private static CameraRigController? s_Instance;

    private readonly List<CameraMotor> _motors = new();
    private readonly Random _random = new(7);
    private Camera? _camera;
    private int _updateIndex;
    private bool _motorsBuilt;
    private CameraTransform _output;
    private bool _hasOutput;
    private CameraTransform _blendFrom;
    private float _blendElapsed = float.MaxValue;

    private float _minZoom = 0.5f;
    private float _maxZoom = 1.5f;
    private float _currentZoom = 1f;
    private float _targetZoom = 1f;

    private int _shakeId;
    private float _shakeElapsed;
    private float _shakeDuration;
    private float _shakePositionRange;
    private Vector3 _shakePositionStrength;
    private AnimationCurve? _shakePositionCurve;
    private float _shakeRotationRange;
    private Vector3 _shakeRotationStrength;
    private AnimationCurve? _shakeRotationCurve;

    /// <summary>The stored motors, built into <see cref="Motors"/> when the rig wakes (a prefab lists them).</summary>
    public List<CameraMotorDefinition> MotorDefinitions { get; set; } = new();

    /// <summary>The rig made or woken last (the one the scripts drive).</summary>
    public static CameraRigController? Instance => s_Instance is { IsDestroyed: false } r ? r : null;

    public IReadOnlyList<CameraMotor> Motors => _motors;

    public int ActiveMotorIndex { get; private set; } = -1;

    public CameraMotor? ActiveMotor => ActiveMotorIndex >= 0 && ActiveMotorIndex < _motors.Count ? _motors[ActiveMotorIndex] : null;

    /// <summary>The camera driven; the scene's main camera unless one is set.</summary>
    public Camera? Camera
    {
        get => _camera is { IsDestroyed: false } ? _camera : Camera.Main;
        set => _camera = value;
    }

    /// <summary>Whether the rig moves its camera (off while something else, an intro, holds it).</summary>
    public bool ControlsCamera { get; set; } = true;

    public Transform? Anchor { get; set; }

    public Vector3 AnchorOffset { get; set; }

    /// <summary>Whether the anchor offset turns with the anchor.</summary>
    public bool RotateAnchorOffset { get; set; }

    public Quaternion TiltRotation { get; set; } = Quaternion.Identity;

    /// <summary>Seconds a newly activated motor takes to blend in from the last camera pose (0: a cut).</summary>
    public float BlendInTime { get; set; }

    public ICameraInputSource? InputSource { get; set; }

    public bool IsZoomEnabled { get; set; } = true;

    /// <summary>The smallest zoom scale; a value above the maximum is held at the maximum.</summary>
    public float m_MinZoomScale
    {
        get => _minZoom;
        set => _minZoom = Math.Min(value, _maxZoom);
    }

    /// <summary>The largest zoom scale; a value below the minimum is held at the minimum.</summary>
    public float m_MaxZoomScale
    {
        get => _maxZoom;
        set => _maxZoom = Math.Max(value, _minZoom);
    }

    /// <summary>The zoom scale applied now (1: the motor's own distance), held inside the limits.</summary>
    public float m_CurrentZoomScale
    {
        get => _currentZoom;
        set => _currentZoom = Math.Clamp(value, _minZoom, _maxZoom);
    }

    /// <summary>The zoom scale the current one moves towards, held inside the limits.</summary>
    public float m_TargetZoomScale
    {
        get => _targetZoom;
        set => _targetZoom = Math.Clamp(value, _minZoom, _maxZoom);
    }

    /// <summary>Zoom change per unit of "Camera Zoom" input (positive input zooms in).</summary>
    public float ZoomSensitivity { get; set; } = 1f;

    /// <summary>How fast the current zoom follows the target (per second).</summary>
    public float ZoomSpeed { get; set; } = 10f;

    /// <summary>Scales the shake's progress.</summary>
    public float m_TimeScale { get; set; } = 1f;

    public bool IsShaking => _shakeElapsed < _shakeDuration;

    /// <summary>The id of the latest shake (0 before the first).</summary>
    public int ShakeId => _shakeId;

    /// <summary>Raised with the index each time a motor is activated.</summary>
    public event Action<int>? MotorActivated;

    public CameraRigController() => s_Instance = this;

    protected internal override void Awake()
    {
        s_Instance = this;
        BuildMotors();
    }

    protected internal override void Start()
    {
        if (ActiveMotorIndex < 0)
        {
            ActivateHighestPriority();
        }
    }

    protected internal override void OnDestroy()
    {
        foreach (CameraMotor m in _motors)
        {
            m.Clear();
        }

        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    protected internal override void LateUpdate() => Tick(Time.DeltaTime);

    /// <summary>Adds a motor at the end of the list; answers its index.</summary>
    public int AddMotor(CameraMotor motor)
    {
        ArgumentNullException.ThrowIfNull(motor);
        motor.Rig = this;
        _motors.Add(motor);
        return _motors.Count - 1;
    }

    public int IndexOf(CameraMotor motor) => _motors.IndexOf(motor);

    /// <summary>Builds the motors of <see cref="MotorDefinitions"/> (once); a definition of an unknown kind is skipped with a log line.</summary>
    public void BuildMotors()
    {
        if (_motorsBuilt)
        {
            return;
        }

        _motorsBuilt = true;
        var built = new List<(CameraMotor Motor, CameraMotorDefinition Definition)>();
        foreach (CameraMotorDefinition def in MotorDefinitions)
        {
            CameraMotor? motor = CameraMotorTypes.Create(def.Type);
            if (motor is null)
            {
                EngineConsole.LogWarning($"[CameraRigController](BuildMotors)unknown motor type {def.Type}, motor {def.Name} skipped");
                continue;
            }

            motor.Load(def);
            AddMotor(motor);
            built.Add((motor, def));
        }

        // Transitions name their motors by index in the stored list, so they are linked once all exist.
        foreach ((CameraMotor motor, CameraMotorDefinition def) in built)
        {
            if (motor is TransitionMotor t)
            {
                t.StartMotor = def.StartMotor >= 0 && def.StartMotor < _motors.Count ? _motors[def.StartMotor] : null;
                t.EndMotor = def.EndMotor >= 0 && def.EndMotor < _motors.Count ? _motors[def.EndMotor] : null;
            }
        }
    }

    /// <summary>Activates the motor of highest priority, the first on ties.</summary>
    public void ActivateHighestPriority()
    {
        int best = -1;
        for (int i = 0; i < _motors.Count; i++)
        {
            if (best < 0 || _motors[i].Priority > _motors[best].Priority)
            {
                best = i;
            }
        }

        if (best >= 0)
        {
            ActivateMotor(best);
        }
    }

    /// <summary>Makes the motor at <paramref name="index"/> the active one and sets it up; false for an index outside the list.</summary>
    public bool ActivateMotor(int index)
    {
        if (index < 0 || index >= _motors.Count)
        {
            EngineConsole.LogWarning($"[CameraRigController](ActivateMotor)no motor at index {index}");
            return false;
        }

        if (_hasOutput)
        {
            _blendFrom = _output;
            _blendElapsed = 0;
        }

        ActiveMotorIndex = index;
        _motors[index].SetUp();
        MotorActivated?.Invoke(index);
        return true;
    }

    /// <summary>Sets both zoom limits at once (in either order) and brings the current and target zoom inside them.</summary>
    public void SetZoomRange(float min, float max)
    {
        _minZoom = Math.Min(min, max);
        _maxZoom = Math.Max(min, max);
        _currentZoom = Math.Clamp(_currentZoom, _minZoom, _maxZoom);
        _targetZoom = Math.Clamp(_targetZoom, _minZoom, _maxZoom);
    }

    /// <summary>
    /// Starts a shake and answers its id (ids count from 1). Strengths scale each axis, ranges scale the whole;
    /// a curve gives the strength over the shake's progress (0..1), else it fades out linearly.
    /// </summary>
    public int Shake(float timeScale, float duration, float positionRange, Vector3 positionStrength, AnimationCurve? positionCurve,
        float rotationRange, Vector3 rotationStrength, AnimationCurve? rotationCurve)
    {
        m_TimeScale = timeScale;
        _shakeDuration = duration > 0 ? duration : 0;
        _shakeElapsed = 0;
        _shakePositionRange = positionRange;
        _shakePositionStrength = positionStrength;
        _shakePositionCurve = positionCurve;
        _shakeRotationRange = rotationRange;
        _shakeRotationStrength = rotationStrength;
        _shakeRotationCurve = rotationCurve;
        return ++_shakeId;
    }

    /// <summary>Ends the shake when <paramref name="id"/> is the latest one; an older id changes nothing.</summary>
    public void StopShake(int id)
    {
        if (id != _shakeId)
        {
            return;
        }

        _shakeElapsed = 0;
        _shakeDuration = 0;
        m_TimeScale = 1f;
    }

    /// <summary>One rig frame: zoom, the active motor, blend, shake, the camera, then every motor's post-update.</summary>
    public void Tick(float deltaTime)
    {
        CameraMotor? active = ActiveMotor;
        if (active is null)
        {
            return;
        }

        UpdateZoom(deltaTime);
        CameraTransform ct = active.UpdateCamera(deltaTime, _updateIndex++, TiltAngle());
        active.LastTransform = ct;
        bool driven = active.FollowedAnchor is not null || active is TransitionMotor;
        if (driven)
        {
            Vector3 focus = active.LastFocus;
            ct.Position = focus + (ct.Position - focus) * m_CurrentZoomScale;
            if (_blendElapsed < BlendInTime)
            {
                _blendElapsed += deltaTime;
                ct = CameraTransform.Lerp(_blendFrom, ct, _blendElapsed / BlendInTime);
            }

            _output = ct;
            _hasOutput = true;
            Transform.SetPositionAndRotation(ct.Position, ct.Rotation);
            CameraTransform shaken = ApplyShake(ct, deltaTime);
            if (ControlsCamera && Camera is { } cam && !ReferenceEquals(cam.Transform, Transform))
            {
                cam.Transform.SetPositionAndRotation(shaken.Position, shaken.Rotation);
                cam.FieldOfView = shaken.FieldOfView;
            }
            else if (ControlsCamera && Camera is { } own)
            {
                own.FieldOfView = shaken.FieldOfView;
            }
        }

        for (int i = 0; i < _motors.Count; i++)
        {
            _motors[i].PostUpdate(deltaTime);
        }
    }

    /// <summary>The tilt rotation's angle from level, degrees.</summary>
    private float TiltAngle()
    {
        Quaternion q = Quaternion.Normalize(TiltRotation);
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathQ.Rad2Deg;
    }

    private void UpdateZoom(float deltaTime)
    {
        if (IsZoomEnabled && InputSource is { } input)
        {
            float v = input.GetValue(ZoomActionName);
            if (v != 0)
            {
                m_TargetZoomScale -= v * ZoomSensitivity;
            }
        }

        float k = 1f - MathF.Exp(-ZoomSpeed * deltaTime);
        m_CurrentZoomScale = _currentZoom + (_targetZoom - _currentZoom) * k;
    }

    private CameraTransform ApplyShake(CameraTransform ct, float deltaTime)
    {
        if (!IsShaking)
        {
            return ct;
        }

        _shakeElapsed += deltaTime * m_TimeScale;
        if (!IsShaking)
        {
            return ct;
        }

        float t = _shakeElapsed / _shakeDuration;
        float posK = _shakePositionCurve?.Evaluate(t) ?? 1f - t;
        float rotK = _shakeRotationCurve?.Evaluate(t) ?? 1f - t;
        Vector3 jitter = new(Noise(), Noise(), Noise());
        Vector3 offset = jitter * _shakePositionStrength * (_shakePositionRange * posK);
        Vector3 turn = new Vector3(Noise(), Noise(), Noise()) * _shakeRotationStrength * (_shakeRotationRange * rotK);
        return ct with
        {
            Position = ct.Position + Vector3.Transform(offset, ct.Rotation),
            Rotation = ct.Rotation * MathQ.Euler(turn),
        };
    }

    private float Noise() => _random.NextSingle() * 2f - 1f;
}
