using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Internal;
using Platform.Desktop.Hosting;
using Platform.Desktop.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Every shader of the content compiles on the GPU in every keyword combination and every value of its switches, instanced or not.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class WindowShaderVariantTests
{
    [WindowFact]
    public void EveryContentShader_CompilesInEveryKeywordCombination()
    {
        using var host = new WindowHost(new HostOptions { Width = 64, Height = 64, Title = "shader-variants" });
        host.Start();
        var backend = (RaylibBackend)host.RenderBackend!;
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception || message.Contains("compile", StringComparison.OrdinalIgnoreCase))
            {
                errors.Add(message);
            }
        }

        var failed = new List<string>();
        int variants = 0;
        EngineConsole.LogMessageReceived += OnLog;
        try
        {
            string[] files = Directory.GetFiles(Path.Combine(Repo.ContentFolder, "Shaders"), "*.shader", SearchOption.AllDirectories);
            Assert.NotEmpty(files);
            foreach (string file in files)
            {
                Shader shader = ShaderParser.Parse(File.ReadAllText(file), file);
                // Every keyword a material or the render settings can switch is one of the shader's own: all subsets,
                // then each value of each switch the draws' values set, with no keyword and with all of them.
                int combinations = 1 << shader.Keywords.Count;
                var masks = new List<long>();
                for (int mask = 0; mask < combinations; mask++)
                {
                    masks.Add(mask);
                }

                for (int s = 0; s < shader.SwitchList.Count; s++)
                {
                    for (int value = 1; value < shader.SwitchList[s].ValueCount; value++)
                    {
                        long key = ShaderValueSwitch.KeyOf(shader.SwitchList, s, value);
                        masks.Add(key);
                        masks.Add(key | (long)(combinations - 1));
                    }
                }

                for (int pass = 0; pass < shader.PassCount; pass++)
                {
                    foreach (long mask in masks.Distinct())
                    {
                        foreach (bool instanced in new[] { false, true })
                        {
                            variants++;
                            if (!backend.CompilesVariant(shader, pass, mask, instanced))
                            {
                                failed.Add($"{Path.GetRelativePath(Repo.ContentFolder, file)} pass {pass} [{string.Join(' ', shader.Keywords.Where((_, i) => (mask & (1L << i)) != 0))}] switches {mask >> ShaderValueSwitch.FirstBit:x}{(instanced ? " instanced" : string.Empty)}");
                            }
                        }
                    }
                }
            }
        }
        finally
        {
            EngineConsole.LogMessageReceived -= OnLog;
        }

        Assert.True(failed.Count == 0, $"{failed.Count} of {variants} variants fall back to the error shader:\n" + string.Join('\n', failed) + "\n" + string.Join('\n', errors));
        Assert.True(errors.Count == 0, string.Join('\n', errors));
    }
}
