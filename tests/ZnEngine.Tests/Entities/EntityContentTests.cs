using System.Numerics;
using System.Text;
using Platform.Content.Serialization;
using Platform.Lua;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Entities;

/// <summary>Entities over real content: prefab documents with colliders, and the scripts driving entities through the binder.</summary>
[Collection("Logger")]
public sealed class EntityContentTests : EntityFixture
{
    private static SceneObject FromDocument(string name, string json) => PrefabAsset.Parse(name, Encoding.UTF8.GetBytes(json)).Instantiate();

    private static string SamplePrefab(string name)
    {
        string root = FileRenderAssetSource.FindDefault()!.Root;
        return File.ReadAllText(Path.Combine(root, "Prefabs", name + ".prefab.json"));
    }

    [Fact]
    public void FloorQueries_HitCollidersBuiltFromPrefabDocuments()
    {
        FromDocument("Rock", """
            { "name": "Rock", "layer": 14, "transform": { "position": [3, 0.5, 0], "rotation": [0, 45, 0], "scale": [2, 1, 2] },
              "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 1, 1], "IsTrigger": false } } ] }
            """);
        SceneObject monsterModel = FromDocument("Monster", SamplePrefab("Monster"));
        CapsuleCollider capsule = monsterModel.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.45f, 1.2f), (capsule.Radius, capsule.Height));
        Assert.NotNull(monsterModel.Transform.Find("Body")!.GetComponent<Platform.Skeletal.SkeletonAnimation>());

        var monster = new ZnMonster2D();
        monster.Init();
        monster.SetModel(monsterModel);
        monster.SetPositionXYZ(3, 5, 0, true);
        Assert.Equal(1f, monster.GetPosition().Y, 3);
        Assert.Equal(0.45f, monster.GetRadius());

        monster.SetPositionXZ(-6, 0, true);
        Assert.Equal(0f, monster.GetPosition().Y);

        // The monster's own capsule is on the Monster layer, outside the ground mask: the floor query never hits it.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(-6, 5, 0), -Vector3.UnitY, out RaycastHit hit, 10, -1));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(1.2f, hit.Point.Y, 3);
    }

    [Fact]
    public void FromLua_AHeroMadeModelledGroundedAndRegistered_ReportsIdleOnItsFirstFrame()
    {
        Ground(0.5f);
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);

        string result = lua.DoString<string>("""
            local Core = ZnEngine.Core
            local objects = Core.Singleton_ZnEngine_Core_ObjectManager.Instance
            stages = {}
            local hero = Core.ZnPlayer2D.New()
            local before = tostring(hero:IsValid())
            hero:Init()
            hero.ObjectID = 7
            hero:SetLayer(11)
            hero:SetModel(Platform.Scene.SceneObject.New("HeroModel"))
            hero:SetPosition(System.Numerics.Vector3.New(1, 6, 1), true)
            hero:RegStateStageCallback(function(state, stage) stages[#stages + 1] = state .. ',' .. stage end)
            local added = objects:AddObject(7, hero)
            objects.Hero = hero
            local x, y, z = hero:GetPositionXYZ()
            return before .. ' ' .. tostring(added) .. ' ' .. string.format('%.2f %.2f %.2f', x, y, z) .. ' ' .. tostring(hero.IsOnGround) .. ' ' .. hero:GetModel().layer .. ' ' .. hero.EntityType:ToInt()
            """, "@hero");
        Assert.Equal("false true 1.00 0.50 1.00 true 11 4", result);

        Registry.Update();
        Registry.LateUpdate();

        Assert.Equal("0,0", lua.DoString<string>("return table.concat(stages, ' ')", "@stages"));
        Assert.IsType<ZnPlayer2D>(Registry.Hero);
        Assert.Equal("true false", lua.DoString<string>("""
            local Core = ZnEngine.Core
            local hero = Core.Singleton_ZnEngine_Core_ObjectManager.Instance.Hero
            hero:SetState(Core.StateDefine.k_StateDead)
            return tostring(hero:IsState(1)) .. ' ' .. tostring(hero:CanChangeState(Core.StateDefine.k_StateIdle))
            """, "@dead"));
    }
}
