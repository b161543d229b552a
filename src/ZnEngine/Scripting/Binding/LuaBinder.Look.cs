using Platform.Lua;
using Platform.Rendering.Particles;
using Platform.Skeletal;

namespace ZnEngine.Core;

// Registration of the skeleton components the scripts bind to timelines, and the particle calls of hit effects.
public static partial class LuaBinder
{
    private static void BindLook(LuaEnv env)
    {
        env.RegisterClass<SkeletonAnimation>("Platform.Skeletal")
            .Property("TimeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Property("AnimationName", s => s.AnimationName)
            .Property("gameObject", s => s.SceneObject)
            .Build();
        env.RegisterClass<SkeletonGraphic>("Platform.Skeletal")
            .Property("TimeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Property("gameObject", s => s.SceneObject)
            .Build();
        env.RegisterClass<ParticleSystem>("Platform.Rendering")
            .Property("transform", p => p.Transform)
            .Property("isPlaying", p => p.IsPlaying)
            .Method("Emit", (ParticleSystem p, int count) => p.Emit(count))
            .Method("Play", (ParticleSystem p) => p.Play())
            .Method("Stop", (ParticleSystem p) => p.Stop())
            .Build();
    }
}
