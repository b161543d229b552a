namespace ZnEngine.Core;

/// <summary>The hero's class: a creature whose move state follows the joystick.</summary>
public class ZnPlayer2D : ZnCreature2D
{
    public override ObjectType EntityType => ObjectType.Player2D;
}
