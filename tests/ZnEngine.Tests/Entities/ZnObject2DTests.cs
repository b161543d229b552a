using System.Numerics;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Entities;

public sealed class ZnObject2DTests : EntityFixture
{
    [Fact]
    public void Validity_FollowsDestroyedFlagIdAndRegistry()
    {
        var monster = new ZnMonster2D();
        Assert.True(monster.IsDestroyed);
        Assert.False(monster.IsValid());

        monster.ObjectID = 9;
        monster.Init();
        Assert.Equal(0, monster.ObjectID);
        Assert.True(monster.IsValid());
        monster.ObjectID = -4;
        Assert.True(monster.IsValid());

        monster.ObjectID = 7;
        Assert.False(monster.IsValid());
        Registry.AddObject(7, monster);
        Assert.True(monster.IsValid());

        monster.Destroy();
        Assert.False(monster.IsValid());
    }

    [Fact]
    public void ClassTree_KindsSpritesAndContainers()
    {
        ZnObject2D[] all = { new ZnSprite2D(), new ZnCreature2D(), new ZnPlayer2D(), new ZnMonster2D(), new ZnOutLook(), new ZnDropGoods2D() };
        Assert.Equal(new[] { ObjectType.Sprite2D, ObjectType.Creature2D, ObjectType.Player2D, ObjectType.Monster2D, ObjectType.OutLook, ObjectType.DropGoods2D }, all.Select(o => o.EntityType));
        Assert.Equal([true, true, true, true, false, false], all.Select(o => ReferenceEquals(o.AsSprite, o)));
        foreach (ZnObject2D o in all)
        {
            o.Init();
        }

        Assert.Equal([true, true, true, true, false, false], all.Select(o => o.ComponentContainer is ComponentContainerWithArray));
        Assert.Equal([false, true, true, true, false, false], all.Select(o => o.GetComponent(ZnComponentDefine.k_ComponentState) is ComponentState));
    }

    [Fact]
    public void PutOnGround_OverNothing_GivesZeroAndOnGround_OverColliders_TheirTop()
    {
        var plain = new ZnSprite2D();
        plain.Init();
        plain.SetPosition(new Vector3(50, 7, 50), true);
        Assert.Equal(new Vector3(50, 0, 50), plain.GetPosition());
        Assert.True(plain.IsOnGround);

        Ground(1.25f);
        plain.SetPositionXYZ(2, 9, 2, true);
        Assert.Equal(1.25f, plain.GetPosition().Y, 4);

        // A creature casts its lower sphere: standing half over a ledge it still rests on the ledge.
        var hero = new ZnPlayer2D();
        hero.Init();
        hero.SetModel(Model("Hero", capsule: true, radius: 0.5f));
        hero.SetPosition(new Vector3(5.3f, 4, 0), true);
        Assert.Equal(1.25f, hero.GetPosition().Y, 3);
        Assert.Equal(1.25f, hero.GetModel()!.Transform.Position.Y, 3);
    }

    [Fact]
    public void SetPositionXZ_KeepsTheCachedHeight_NotTheTransforms()
    {
        var o = new ZnSprite2D();
        o.Init();
        o.SetModel(Model("M"));
        o.SetPositionXYZ(1, 2, 3, false);
        o.Transform!.Position = new Vector3(1, 10, 3);

        o.SetPositionXZ(4, 5, false);

        Assert.Equal(new Vector3(4, 2, 5), o.GetPosition());
    }

    [Fact]
    public void ResetModel_CarriesThePreviousTransformsPoseAndTheCachedLayer()
    {
        var o = new ZnMonster2D();
        o.Init();
        o.SetLayer(Layers.k_MonsterLayer);
        SceneObject first = Model("First");
        o.SetModel(first);
        Assert.Equal(Layers.k_MonsterLayer, first.Transform.GetChild(0).SceneObject.Layer);
        o.SetPositionXYZ(1, 0, 1, false);
        first.Transform.Position = new Vector3(3, 4, 5);
        first.Transform.Rotation = MathQ.Euler(0, 90, 0);
        first.Transform.LocalScale = new Vector3(2, 2, 2);

        var parent = new SceneObject("Holder");
        SceneObject second = Model("Second");
        second.Transform.SetParent(parent.Transform, false);
        o.ResetModel(second);

        Assert.Null(second.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 5), second.Transform.Position);
        Assert.Equal(90f, o.GetAngle(), 2);
        Assert.Equal(2f, o.GetScaleX());
        Assert.Equal(Layers.k_MonsterLayer, second.Transform.GetChild(0).SceneObject.Layer);
        Assert.True(first.ActiveSelf);
        o.ResetModel(null);
        Assert.Same(second, o.GetModel());
    }

    [Fact]
    public void SetLayer_LeavesChildrenAlone_WhenTheRootHasTheLayerAlready()
    {
        var o = new ZnSprite2D();
        o.Init();
        SceneObject model = Model("M");
        o.SetModel(model);
        model.Layer = Layers.k_HeroLayer;

        o.SetLayer(Layers.k_HeroLayer);
        Assert.Equal(0, model.Transform.GetChild(0).SceneObject.Layer);
    }

    [Fact]
    public void Angles_FromTransformOrCache_AndTheCallbackYawInRange()
    {
        var o = new ZnSprite2D();
        o.Init();
        var yaws = new List<float>();
        o.SetRotationChangeCallback(yaws.Add);

        o.SetAngle(-90);
        o.SetAngleXYZ(0, 725, 0);
        Assert.Equal(5f, o.GetAngle(), 2);

        o.SetModel(Model("M"));
        o.Transform!.Rotation = MathQ.Euler(0, 200, 0);
        Assert.Equal(200f, o.GetAngle(), 2);
        Assert.Equal(new Vector3(0, 0, 1), new ZnSprite2D().GetForward());

        Assert.Equal([270f, 5f, 5f], yaws.Select(y => MathF.Round(y, 2)));
        Assert.All(yaws, y => Assert.InRange(y, 0f, 359.999f));
    }

    [Fact]
    public void Destroy_ForgetsModelAndCallbackButStaysRegistered()
    {
        var o = new ZnMonster2D();
        o.Init();
        SceneObject model = Model("M");
        o.SetModel(model);
        Registry.AddObject(3, o);
        int calls = 0;
        o.SetRotationChangeCallback(_ => calls++);

        o.Destroy();
        o.SetAngle(10);

        Assert.Null(o.GetModel());
        Assert.Null(o.Transform);
        Assert.False(model.IsDestroyed);
        Assert.Same(o, Registry.GetObject(3));
        Assert.Equal(0, calls);
        Assert.False(o.IsState(StateDefine.k_StateIdle));
        Assert.Null(o.GetComponent(ZnComponentDefine.k_ComponentState));
    }

    [Fact]
    public void Creature_CapsuleFromTheModel_OrDefaults()
    {
        var c = new ZnCreature2D();
        c.Init();
        Assert.Equal((1.5f, 0.4f, new Vector3(0, 0.75f, 0)), (c.GetHeight(), c.GetRadius(), c.GetCenter()));
        Assert.Equal(new Vector3(0, 0.75f, 0), c.GetWsCenter());

        c.SetModel(Model("M", capsule: true, radius: 0.3f, height: 1.8f));
        c.SetPositionXYZ(2, 0, 0, false);
        Assert.Equal((1.8f, 0.3f), (c.GetHeight(), c.GetRadius()));
        Assert.Equal(new Vector3(2, 0.9f, 0), c.GetWsCenter());
        Assert.Same(c.GetModel()!.Transform, c.GetBoneTransform(""));
        Assert.Same(c.GetModel()!.Transform.GetChild(0), c.GetBoneTransform("Body"));
        Assert.Null(c.GetBoneTransform("Missing"));
    }
}
