using Platform.Lua;
using ZnEngine.Effect;

namespace ZnEngine.Core;

// The sample script waves its banner through the bend angle; nothing else of the deformers is for scripts.
public static partial class LuaBinder
{
    private static void BindDeformers(LuaEnv env) =>
        env.RegisterClass<MeshModifyBend>("ZnEngine.Effect")
            .Field("angle", b => b.angle, (b, v) => b.angle = v)
            .Build();
}
