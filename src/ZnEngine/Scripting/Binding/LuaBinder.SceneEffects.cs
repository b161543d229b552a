using Platform.Lua;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

// Registration of the scene components the scripts drive: see-through buildings.
public static partial class LuaBinder
{
    private static void BindSceneEffects(LuaEnv env)
    {
        env.RegisterClass<BlendModeChange>("ZnEngine.Rendering")
            .Method("ChangeToTransparent", (BlendModeChange b) => b.ChangeToTransparent())
            .Method("ResetOpaque", (BlendModeChange b) => b.ResetOpaque())
            .Method("ResetAlphaTest", (BlendModeChange b) => b.ResetAlphaTest())
            .Property("gameObject", b => b.SceneObject)
            .Build();
    }
}
