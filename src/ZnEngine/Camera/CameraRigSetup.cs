using Platform.CameraRig;

namespace ZnEngine.Core;

/// <summary>Wires the client's camera motors and input source into the rig package.</summary>
public static class CameraRigSetup
{
    /// <summary>Lets stored rig definitions name the client's motors.</summary>
    public static void RegisterMotors()
    {
        CameraMotorTypes.Register(nameof(ZnEngineFixedMotor), static () => new ZnEngineFixedMotor());
        CameraMotorTypes.Register(nameof(CloseupTransitionMotor), static () => new CloseupTransitionMotor());
    }

    /// <summary>Gives the rig of the global module its input source and logs each motor it activates.</summary>
    public static void HandInputSource(ICameraInputSource source)
    {
        CameraRigController? rig = CameraRigController.Instance;
        if (rig is null)
        {
            Logger.LogWarning("[CameraRigSetup](HandInputSource)no camera rig in the global module, the camera stays where the scene put it");
            return;
        }

        rig.InputSource = source;
        rig.MotorActivated += index =>
            Logger.LogInfo(StringUtility.Format("[CameraRig](ActivateMotor)motor [{0}] {1} active", index, rig.Motors[index].Name));
    }
}
