namespace Platform.CameraRig;

/// <summary>Carries the camera from a start motor's framing to an end motor's over a time, then hands over to the end motor.</summary>
public class TransitionMotor : CameraMotor
{
    public CameraMotor? StartMotor { get; set; }

    public CameraMotor? EndMotor { get; set; }

    /// <summary>Seconds the transition takes.</summary>
    public float TransitionTime { get; set; } = 1f;

    public float ElapsedTime { get; set; }

    /// <summary>The rig index activated when the transition ends (-1: the end motor's own index).</summary>
    public int EndMotorIndex { get; set; } = -1;

    /// <summary>Starts the transition over; false without both motors.</summary>
    public virtual bool InitializeTransition()
    {
        ElapsedTime = 0;
        return StartMotor is not null && EndMotor is not null;
    }

    public override void SetUp() => InitializeTransition();

    /// <summary>Whether the transition is over.</summary>
    public virtual bool IsEnd() => ElapsedTime >= TransitionTime;

    /// <summary>Runs first every frame: a place for kinds that switch their motors while running.</summary>
    protected virtual void CheckToggle()
    {
    }

    public override CameraTransform UpdateCamera(float deltaTime, int updateIndex, float tiltAngle)
    {
        CheckToggle();
        if (StartMotor is null || EndMotor is null)
        {
            return LastTransform;
        }

        CameraTransform a = StartMotor.UpdateCamera(deltaTime, updateIndex, tiltAngle);
        CameraTransform b = EndMotor.UpdateCamera(deltaTime, updateIndex, tiltAngle);
        ElapsedTime += deltaTime;
        float t = TransitionTime > 0 ? ElapsedTime / TransitionTime : 1f;
        LastFocus = StartMotor.LastFocus + (EndMotor.LastFocus - StartMotor.LastFocus) * Math.Clamp(t, 0f, 1f);
        return CameraTransform.Lerp(a, b, t);
    }

    /// <summary>The motors' post-updates, then the hand-over once the transition is over.</summary>
    public override void PostUpdate(float deltaTime)
    {
        StartMotor?.PostUpdate(deltaTime);
        EndMotor?.PostUpdate(deltaTime);
        if (Rig is not null && ReferenceEquals(Rig.ActiveMotor, this) && IsEnd())
        {
            int index = EndMotorIndex >= 0 ? EndMotorIndex : EndMotor is null ? -1 : Rig.IndexOf(EndMotor);
            if (index >= 0)
            {
                Rig.ActivateMotor(index);
            }
        }
    }

    public override void Load(CameraMotorDefinition definition)
    {
        base.Load(definition);
        TransitionTime = definition.TransitionTime;
        EndMotorIndex = definition.EndMotor;
    }
}
