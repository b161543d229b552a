using System.Numerics;
using Platform.Lua;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Core;

// Registration of the scene entities: the entity classes, the registry, the state-machine constants and the Utility
// bit and child functions, and the physics colliders the scripts read.
public static partial class LuaBinder
{
    private static void RegisterEntityDelegates()
    {
        DelegateFactory.Register<Action<int, int>>(f => (state, stage) => f.Call((long)state, (long)stage));
        DelegateFactory.Register<Func<ZnObject2D, bool>>(f => obj => f.Invoke<ZnObject2D, bool>(obj));
        DelegateFactory.Register<Action<Transform>>(f => t => f.Call(t));
    }

    private static void BindEntities(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        RegisterEntityDelegates();
        env.RegisterEnum<ObjectType>(core);
        env.RegisterEnum<MsgDefine>(core);
        env.RegisterEnum<StateReturnCode>(core);
        BindConstants(env, core);
        BindObject2D(env, core);

        env.RegisterClass<ZnSprite2D>(core)
            .Constructor(() => new ZnSprite2D())
            .Method("PlayAnimation", (ZnSprite2D o, string? n, int track, bool loop, Action? cb) => o.PlayAnimation(n, track, loop, cb))
            .Method("PlayAnimationEx", (ZnSprite2D o, string? n, int track, bool loop, bool same, Action? cb) => o.PlayAnimationEx(n, track, loop, same, cb))
            .Method("ProcessFrame", (ZnSprite2D o, string? n, int track, bool loop, float dt, bool check) => o.ProcessFrame(n, track, loop, dt, check))
            .Method("AddAnimation", (ZnSprite2D o, string? n, int track, bool loop, float delay) => o.AddAnimation(n, track, loop, delay))
            .Method("SetAnimationTimeScale", (ZnSprite2D o, float s) => o.SetAnimationTimeScale(s))
            .Method("GetAnimationTime", (ZnSprite2D o, string? n) => o.GetAnimationTime(n))
            .Method("SetFlipX", (ZnSprite2D o, bool f) => o.SetFlipX(f))
            .Method("IsFlipX", (ZnSprite2D o) => o.IsFlipX())
            .Method("SetSortingLayerID", (ZnSprite2D o, int id) => o.SetSortingLayerID(id))
            .Method("GetSortingLayerID", (ZnSprite2D o) => o.GetSortingLayerID())
            .Method("SetSortingOrder", (ZnSprite2D o, int order) => o.SetSortingOrder(order))
            .Method("GetSortingOrder", (ZnSprite2D o) => o.GetSortingOrder())
            .Method("SetSortingLayerAndOrder", (ZnSprite2D o, int id, int order) => o.SetSortingLayerAndOrder(id, order))
            .Method("SetGlobalBrightness", (ZnSprite2D o, bool s) => o.SetGlobalBrightness(s))
            .Method("SetEmission", (ZnSprite2D o, bool s) => o.SetEmission(s))
            .Method("SetEmissionFrequency", (ZnSprite2D o, float f) => o.SetEmissionFrequency(f))
            .Method("SetEmissionData", (ZnSprite2D o, float i, Color c, float min, float max) => o.SetEmissionData(i, c, min, max))
            .Method("SetBillboardEffect", (ZnSprite2D o, bool v, float s) => o.SetBillboardEffect(v, s))
            .Method("FollowAnotherAnimationBone", (ZnSprite2D o, SceneObject? go, string? bone) => o.FollowAnotherAnimationBone(go, bone))
            .Method("RemoveBoneFollower", (ZnSprite2D o) => o.RemoveBoneFollower())
            .Method("PlayHurtHighlight", (ZnSprite2D o, int t) => o.PlayHurtHighlight(t))
            .Method("PlayDeadDissolve", (ZnSprite2D o, int t, Action? cb) => o.PlayDeadDissolve(t, cb))
            .Method("StopDeadDissolve", (ZnSprite2D o) => o.StopDeadDissolve())
            .Build();

        env.RegisterClass<ZnCreature2D>(core)
            .Constructor(() => new ZnCreature2D())
            .Property("MoveSpeed", c => c.MoveSpeed, (c, v) => c.MoveSpeed = v)
            .Property("IsValidateGravity", c => c.IsValidateGravity, (c, v) => c.IsValidateGravity = v)
            // The displacement is corrected in place in C#; scripts get the corrected one back.
            .Method("FixMoveXZ", (ZnCreature2D c, Vector3 position, Vector3 movement) =>
            {
                c.FixMoveXZ(position, ref movement);
                return movement;
            })
            .Method("FixMoveY", (ZnCreature2D c, Vector3 position, Vector3 movement) =>
            {
                c.FixMoveY(position, ref movement);
                return movement;
            })
            .Method("SetState", (ZnCreature2D c, int state) => c.SetState(state, null))
            .Method("SetState", (ZnCreature2D c, int state, object?[]? param) => c.SetState(state, param))
            .Method("DeleteState", (ZnCreature2D c, int state) => c.DeleteState(state))
            .Method("IsState", (ZnCreature2D c, int state) => c.IsState(state))
            .Method("CanChangeState", (ZnCreature2D c, int state) => c.CanChangeState(state))
            .Method("OnJoyStickMove", (ZnCreature2D c, object?[]? param) => c.OnJoyStickMove(param))
            .Method("OnJoyStickRelease", (ZnCreature2D c, object?[]? param) => c.OnJoyStickRelease(param))
            .Method("RegStateStageCallback", (ZnCreature2D c, Action<int, int>? cb) => c.RegStateStageCallback(cb))
            .Method("UnRegStateStageCallback", (ZnCreature2D c) => c.UnRegStateStageCallback())
            .Method("RegStateOnBeginMoveLuaCallBack", (ZnCreature2D c, Action? cb) => c.RegStateOnBeginMoveLuaCallBack(cb))
            .Method("UnRegStateOnBeginMoveLuaCallBack", (ZnCreature2D c) => c.UnRegStateOnBeginMoveLuaCallBack())
            .Method("RegStateOnStopMoveLuaCallBack", (ZnCreature2D c, Action? cb) => c.RegStateOnStopMoveLuaCallBack(cb))
            .Method("UnRegStateOnStopMoveLuaCallBack", (ZnCreature2D c) => c.UnRegStateOnStopMoveLuaCallBack())
            .Method("GetWsCenter", (ZnCreature2D c) => c.GetWsCenter())
            .Method("SetState", (ZnCreature2D c, int state, Vector3 direction) => c.SetState(state, new object?[] { direction }))
            .Method("OnJoyStickMove", (ZnCreature2D c, Vector3 direction) => c.OnJoyStickMove(new object?[] { direction }))
            .Method("OnJoyStickRelease", (ZnCreature2D c) => c.OnJoyStickRelease(null))
            .Method("Move", (ZnCreature2D c, Vector3 movement) => c.Move(movement))
            .Method("Fall", (ZnCreature2D c) => c.Fall())
            .Method("ChangeToNavigateState", (ZnCreature2D c, Vector3 end, int areaMask) => c.ChangeToNavigateState(end, areaMask))
            .Method("RegStateNavigateFinishCallback", (ZnCreature2D c, Action<bool>? cb) => c.RegStateNavigateFinishCallback(cb))
            .Method("UnRegStateNavigateFinishCallback", (ZnCreature2D c, Action<bool>? cb) => c.UnRegStateNavigateFinishCallback(cb))
            .Build();
        env.RegisterClass<ZnPlayer2D>(core).Constructor(() => new ZnPlayer2D()).Build();
        env.RegisterClass<ZnMonster2D>(core).Constructor(() => new ZnMonster2D()).Build();

        env.RegisterClass<ZnOutLook>(core)
            .Constructor(() => new ZnOutLook())
            .Method("FindAnimation", (ZnOutLook o, string? n) => o.FindAnimation(n))
            .Method("PlayAnimation", (ZnOutLook o, string? n, int track, bool loop, Action? cb) => o.PlayAnimation(n, track, loop, cb))
            .Method("AddAnimation", (ZnOutLook o, string? n, int track, bool loop, float delay) => o.AddAnimation(n, track, loop, delay))
            .Method("ClearTrack", (ZnOutLook o, int track) => o.ClearTrack(track))
            .Method("ClearTracks", (ZnOutLook o) => o.ClearTracks())
            .Method("SetSkeletonTimeScale", (ZnOutLook o, float s) => o.SetSkeletonTimeScale(s))
            .Method("SetSkeletonRaycast", (ZnOutLook o, bool v) => o.SetSkeletonRaycast(v))
            .Method("GetAnimationTime", (ZnOutLook o, string? n) => o.GetAnimationTime(n))
            .Method("SetGraphicColor", (ZnOutLook o, float r, float g, float b, float a) => o.SetGraphicColor(r, g, b, a))
            .Build();
        env.RegisterClass<ZnDropGoods2D>(core)
            .Constructor(() => new ZnDropGoods2D())
            .Method("SetSprite", (ZnDropGoods2D o, Sprite? s) => o.SetSprite(s))
            .Method("SetBillboardEffect", (ZnDropGoods2D o, bool v, float s) => o.SetBillboardEffect(v, s))
            .Build();

        BindObjectManager(env, core);

        env.RegisterStaticClass(core, "Utility")
            .StaticMethod("HasBit", (LuaTable? data, int index) => HasBit(data, index))
            .RawMethod("SetBit", s => ChangeBit(s, set: true))
            .RawMethod("RemoveBit", s => ChangeBit(s, set: false))
            .StaticMethod("SetLayer", (SceneObject? go, int layer) => Utility.SetLayer(go, layer))
            .StaticMethod("GetChildTransform", (Transform? parent, string? name) => Utility.GetChildTransform(parent, name))
            .StaticMethod("SetLayer", (SceneObject? go, string name) => Utility.SetLayer(go, name))
            .StaticMethod("RestSceneObject", (Transform? t, Transform? parent) => Utility.RestSceneObject(t, parent))
            .StaticMethod("GetClipLength", (Platform.Animation.Animator? a, string? name) => Utility.GetClipLength(a, name))
            .StaticMethod("SetActive", (SceneObject? go, bool on) => Utility.SetActive(go, on))
            .StaticMethod("SetActive", (Component? c, bool on) => Utility.SetActive(c, on))
            .StaticMethod("V3Rotate", (float x, float y, float z, float dx, float dy, float dz) => Utility.V3Rotate(x, y, z, dx, dy, dz))
            .StaticMethod("AnimationCurveEvaluate", (int id, float time) => Utility.AnimationCurveEvaluate(id, time))
            .StaticMethod("AnimationCurveEvaluate", (Platform.Core.AnimationCurve? curve, float time) => Utility.AnimationCurveEvaluate(curve, time))
            .StaticMethod("AnimationCurveEvaluate", (int id1, int id2, float time) =>
            {
                Utility.AnimationCurveEvaluate(id1, id2, time, out float v1, out float v2);
                return (v1, v2);
            })
            .StaticMethod("AnimationCurveEvaluate", (int id1, int id2, int id3, float time) =>
            {
                Utility.AnimationCurveEvaluate(id1, id2, id3, time, out float v1, out float v2, out float v3);
                return (v1, v2, v3);
            })
            .StaticMethod("Input2Angle", (Vector3 input, float precision) => Utility.Input2Angle(input, precision))
            .StaticMethod("Angle2Dir", (float angleY) => Utility.Angle2Dir(angleY))
            .StaticMethod("Dir2Angle", (Vector3 direction) => Utility.Dir2Angle(direction))
            .StaticMethod("FixPos", (ZnCreature2D? creature, Vector3 target) => Utility.FixPos(creature, target))
            .Build();

        env.RegisterClass<TransformChangeWatcher>(core)
            .Method("RegisterTransformChangedCallback", (TransformChangeWatcher w, Action<Transform>? cb) => w.RegisterTransformChangedCallback(cb))
            .Method("UnRegisterTransformChangedCallback", (TransformChangeWatcher w, Action<Transform>? cb) => w.UnRegisterTransformChangedCallback(cb))
            .Build();

        env.RegisterClass<CapsuleCollider>("Platform.Physics")
            .Property("center", c => c.Center)
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Property("height", c => c.Height, (c, v) => c.Height = v)
            .Property("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Property("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Build();
    }

    private static void BindConstants(LuaEnv env, string core)
    {
        env.RegisterStaticClass(core, "StateDefine")
            .Constant("k_StateIdle", StateDefine.k_StateIdle)
            .Constant("k_StateDead", StateDefine.k_StateDead)
            .Constant("k_StateSkill", StateDefine.k_StateSkill)
            .Constant("k_StateInjure", StateDefine.k_StateInjure)
            .Constant("k_StateMove", StateDefine.k_StateMove)
            .Constant("k_StateNavigate", StateDefine.k_StateNavigate)
            .Constant("k_Max", StateDefine.k_Max)
            .Constant("k_MaxBit", StateDefine.k_MaxBit)
            .StaticMethod("ToString", (int state) => StateDefine.ToString(state))
            .Build();
        env.RegisterStaticClass(core, "StateStageDefine")
            .Constant("k_StateEnter", StateStageDefine.k_StateEnter)
            .Constant("k_StateUpdate", StateStageDefine.k_StateUpdate)
            .Constant("k_StateExit", StateStageDefine.k_StateExit)
            .Build();
        env.RegisterStaticClass(core, "ZnComponentDefine")
            .Constant("k_ComponentNone", ZnComponentDefine.k_ComponentNone)
            .Constant("k_ComponentSkeletalAnimation", ZnComponentDefine.k_ComponentSkeletalAnimation)
            .Constant("k_ComponentSkeletonRenderer", ZnComponentDefine.k_ComponentSkeletonRenderer)
            .Constant("k_ComponentHurtHighlight", ZnComponentDefine.k_ComponentHurtHighlight)
            .Constant("k_ComponentDeadDissolve", ZnComponentDefine.k_ComponentDeadDissolve)
            .Constant("k_ComponentMaterial", ZnComponentDefine.k_ComponentMaterial)
            .Constant("k_ComponentState", ZnComponentDefine.k_ComponentState)
            .Constant("k_ComponentBillboardEffect", ZnComponentDefine.k_ComponentBillboardEffect)
            .Constant("k_ComponentSpriteRender", ZnComponentDefine.k_ComponentSpriteRender)
            .Constant("k_Max", ZnComponentDefine.k_Max)
            .Build();
    }

    private static void BindObject2D(LuaEnv env, string core)
    {
        env.RegisterClass<ZnObject2D>(core)
            .Property("EntityType", o => o.EntityType)
            .Property("ObjectID", o => o.ObjectID, (o, v) => o.ObjectID = v)
            .Property("Transform", o => o.Transform, (o, v) => o.Transform = v)
            .Property("IsDestroyed", o => o.IsDestroyed, (o, v) => o.IsDestroyed = v)
            .Property("AsSprite", o => o.AsSprite)
            .Property("IsOnGround", o => o.IsOnGround)
            .Method("Init", (ZnObject2D o) => o.Init())
            .Method("InitComponentContainer", (ZnObject2D o) => o.InitComponentContainer())
            .Method("Update", (ZnObject2D o) => o.Update())
            .Method("LateUpdate", (ZnObject2D o) => o.LateUpdate())
            .Method("OnPreCull", (ZnObject2D o) => o.OnPreCull())
            .Method("Destroy", (ZnObject2D o) => o.Destroy())
            .Method("SetModel", (ZnObject2D o, SceneObject? m) => o.SetModel(m))
            .Method("ResetModel", (ZnObject2D o, SceneObject? m) => o.ResetModel(m))
            .Method("GetModel", (ZnObject2D o) => o.GetModel())
            .Method("SetActive", (ZnObject2D o, bool a) => o.SetActive(a))
            .Method("IsActive", (ZnObject2D o) => o.IsActive())
            .Method("SetComponentUpdateActive", (ZnObject2D o, int id, bool a) => o.SetComponentUpdateActive(id, a))
            .Method("IsValid", (ZnObject2D o) => o.IsValid())
            .Method("GetHeihtOnFloor", (ZnObject2D o, Vector3 p) => o.GetHeihtOnFloor(p))
            .Method("SetPosition", (ZnObject2D o, Vector3 p, bool ground) => o.SetPosition(p, ground))
            .Method("SetPositionXYZ", (ZnObject2D o, float x, float y, float z, bool ground) => o.SetPositionXYZ(x, y, z, ground))
            .Method("SetPositionXZ", (ZnObject2D o, float x, float z, bool ground) => o.SetPositionXZ(x, z, ground))
            .Method("GetPosition", (ZnObject2D o) => o.GetPosition())
            .Method("GetPositionXYZ", (ZnObject2D o) => XYZ(o.GetPosition()))
            .Method("GetPositionXY", (ZnObject2D o) => (o.GetPosition().X, o.GetPosition().Y))
            .Method("GetForward", (ZnObject2D o) => o.GetForward())
            .Method("SetRotation", (ZnObject2D o, Quaternion q) => o.SetRotation(q))
            .Method("GetRotation", (ZnObject2D o) => o.GetRotation())
            .Method("SetAngle", (ZnObject2D o, float a) => o.SetAngle(a))
            .Method("GetAngle", (ZnObject2D o) => o.GetAngle())
            .Method("SetAngleXYZ", (ZnObject2D o, float x, float y, float z) => o.SetAngleXYZ(x, y, z))
            .Method("SetScale", (ZnObject2D o, Vector3 s) => o.SetScale(s))
            .Method("SetScaleXYZ", (ZnObject2D o, float x, float y, float z) => o.SetScaleXYZ(x, y, z))
            .Method("SetScaleX", (ZnObject2D o, float x) => o.SetScaleX(x))
            .Method("GetScaleX", (ZnObject2D o) => o.GetScaleX())
            .Method("SetLayer", (ZnObject2D o, int layer) => o.SetLayer(layer))
            .Method("GetHeight", (ZnObject2D o) => o.GetHeight())
            .Method("GetRadius", (ZnObject2D o) => o.GetRadius())
            .Method("GetCenter", (ZnObject2D o) => o.GetCenter())
            .Method("GetBoneTransform", (ZnObject2D o, string? bone) => o.GetBoneTransform(bone))
            .Method("SetOnGround", (ZnObject2D o) => o.SetOnGround())
            .Method("SetRotationChangeCallback", (ZnObject2D o, Action<float>? cb) => o.SetRotationChangeCallback(cb))
            .Build();
    }

    private static void BindObjectManager(LuaEnv env, string core)
    {
        env.RegisterClass<Dictionary<long, ZnObject2D>>("System.Collections.Generic", "Dictionary_long_ZnObject2D")
            .Constructor(() => new Dictionary<long, ZnObject2D>())
            .Property("Count", d => d.Count)
            .Method("ContainsKey", (Dictionary<long, ZnObject2D> d, long id) => d.ContainsKey(id))
            .Method("Get", (Dictionary<long, ZnObject2D> d, long id) => d.GetValueOrDefault(id))
            .Method("Clear", (Dictionary<long, ZnObject2D> d) => d.Clear())
            .Build();
        env.RegisterClass<ObjectManager>(core)
            .Field("objectCacheCount", m => m.objectCacheCount, (m, v) => m.objectCacheCount = v)
            .Property("Hero", m => m.Hero, (m, h) => m.Hero = h)
            .Method("AddObject", (ObjectManager m, long id, ZnObject2D? obj) => m.AddObject(id, obj))
            .Method("RemoveObject", (ObjectManager m, long id) => m.RemoveObject(id))
            .Method("RemoveObjectImmediately", (ObjectManager m, long id) => m.RemoveObjectImmediately(id))
            .Method("GetObject", (ObjectManager m, long id) => m.GetObject(id))
            .Method("GetObjectCount", (ObjectManager m) => m.GetObjectCount())
            .Method("GetObjectMap", (ObjectManager m) => m.GetObjectMap())
            .Method("GetObjects", (ObjectManager m, Dictionary<long, ZnObject2D>? target, Func<ZnObject2D, bool>? filter) => m.GetObjects(target, filter))
            .Method("GetObjectCountByType", (ObjectManager m, int type) => m.GetObjectCountByType(type))
            .Method("GetAllObjectCount", (ObjectManager m) => m.GetAllObjectCount())
            .Method("GetCacheObject", (ObjectManager m, int type) => m.GetCacheObject(type))
            .Method("GetCacheObjectCount", (ObjectManager m, int type) => m.GetCacheObjectCount(type))
            .Method("ClearCacheObject", (ObjectManager m) => m.ClearCacheObject())
            .Build();
    }

    private static (float X, float Y, float Z) XYZ(Vector3 v) => (v.X, v.Y, v.Z);

    private static bool HasBit(LuaTable? data, int index)
    {
        using (data)
        {
            return Utility.HasBit(ToIntArray(data), index);
        }
    }

    private static int[]? ToIntArray(LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }

        var words = new int[table.Length];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = (int)table.Get<long>(i + 1);
        }

        return words;
    }

    // Utility.SetBit(words, index) changes the script's own table, word by word.
    private static int ChangeBit(LuaStack s, bool set)
    {
        using LuaTable? table = s.Get<LuaTable?>(1);
        int index = s.Get<int>(2);
        int[]? words = ToIntArray(table);
        if (table is null || words is null)
        {
            return 0;
        }

        if (set)
        {
            Utility.SetBit(words, index);
        }
        else
        {
            Utility.RemoveBit(words, index);
        }

        for (int i = 0; i < words.Length; i++)
        {
            table.Set<long>(i + 1, words[i]);
        }

        return 0;
    }
}
