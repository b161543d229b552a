namespace ZnEngine.Core;

/// <summary>The kinds of entity; the scripts see the names.</summary>
public enum ObjectType
{
    None = 0,
    Object2D = 1,
    Sprite2D = 2,
    Creature2D = 3,
    Player2D = 4,
    Monster2D = 5,
    OutLook = 6,
    DropGoods2D = 7,
}
