namespace ZnEngine.Core;

/// <summary>The monsters' class: a creature with the monster's move state.</summary>
public class ZnMonster2D : ZnCreature2D
{
    public override ObjectType EntityType => ObjectType.Monster2D;
}
