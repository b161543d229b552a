using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>
/// Turns a joystick direction into a camera-relative movement vector and hands it to the hero every frame.
/// </summary>
/// <remarks>
/// Nothing in the client sets a direction (the scripts steer the hero through the joystick's callbacks), so the
/// movement stays zero and <see cref="Update"/> does nothing unless <see cref="SetInputDirection"/> is called.
/// Main thread only.
/// </remarks>
public sealed class InputManager : ZnEngine.Core.Singleton<InputManager>, ZnEngine.Core.IManager
{
    private Vector3 m_Movement;
    private bool m_HadMovementLastFrame;

    private InputManager()
    {
    }

    /// <summary>The hero's movement: a unit vector on the ground, turned by the main camera's yaw, or zero.</summary>
    public Vector3 Movement => m_Movement;

    /// <summary>The movement's heading in whole degrees.</summary>
    public float JoystickAngle => Utility.Input2Angle(m_Movement, 1);

    public void SetInputDirection(float inputX, float inputY)
    {
        m_Movement = Vector3.Zero;
        if (inputX != 0 || inputY != 0)
        {
            Camera? camera = Camera.Main;
            if (ObjectManager.Instance.Hero is not null && camera is not null)
            {
                float yaw = camera.Transform.EulerAngles.Y;
                m_Movement = Vector3.Transform(Vector3.Normalize(new Vector3(inputX, 0, inputY)), MathQ.Euler(0, yaw, 0));
            }
        }
        else if (m_HadMovementLastFrame)
        {
            EndMove();
        }
    }

    public void EndMove()
    {
        ZnPlayer2D? hero = ObjectManager.Instance.Hero;
        if (m_HadMovementLastFrame && hero is not null)
        {
            hero.OnJoyStickRelease(null);
        }

        m_HadMovementLastFrame = false;
        m_Movement = Vector3.Zero;
    }

    public void Init()
    {
    }

    public void Update()
    {
        ZnPlayer2D? hero = ObjectManager.Instance.Hero;
        if (!Application.IsPlaying || hero is null || m_Movement == Vector3.Zero)
        {
            return;
        }

        hero.OnJoyStickMove(new object?[] { m_Movement });
        m_HadMovementLastFrame = true;
    }

    public void LateUpdate()
    {
    }

    public void FixedUpdate()
    {
    }

    public void Restart() => EndMove();

    public void Destroy() => EndMove();

    public void BeforeChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public void AfterChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public bool IsAutoUpdate() => true;
}
