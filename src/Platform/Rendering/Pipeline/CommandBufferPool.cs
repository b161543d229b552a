
namespace Platform.Rendering.Pipeline;

/// <summary>Pooled command buffers for passes: take one under a tag, record, execute, give it back.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> s_Pool = new();

    public static CommandBuffer Get() => Get("Unnamed");

    public static CommandBuffer Get(string name)
    {
        CommandBuffer cmd = s_Pool.Count > 0 ? s_Pool.Pop() : new CommandBuffer();
        cmd.Name = name;
        cmd.Clear();
        return cmd;
    }

    public static void Release(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.Clear();
        if (!s_Pool.Contains(cmd))
        {
            s_Pool.Push(cmd);
        }
    }
}
