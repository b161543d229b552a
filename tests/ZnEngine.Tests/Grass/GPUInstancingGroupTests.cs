/*
 * Checks how an instancing group stores matrices per LOD in batches of 1023, keeps one fade entry
 * beside each batch, and reports misuse. A flat instance index is split into a batch (index /
 * 1023) and a slot (index % 1023), and adding, erasing and fade updates must agree on that split.
 * The boolean passed to the constructor decides whether the group has fade entries and the
 * cross-fade keyword. GrassRig supplies the scene objects and captures the log, and is disposed
 * after each test.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Grass;

public sealed class GPUInstancingGroupTests : IDisposable
{
    private readonly GrassRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AddMatrix_FillsBatchesOf1023_AndErasingTheOnlyInstanceOfBatch1DropsItAndItsFadeEntry()
    {
        var group = new GPUInstancingRenderGroup(GrassRig.Renderable("Tuft"), true);
        int last = 0;
        // The X translation equals the insertion index, so a matrix can be recognised after it has
        // moved.
        for (int i = 0; i < 1023; i++)
        {
            last = group.AddMatrix(Matrix4x4.CreateTranslation(i, 0, 0), 0);
        }

        Assert.Equal(1023, last);
        Assert.Single(group.DrawInfos[0].matrixList);
        // AddMatrix returns the new instance count of the LOD. The 1024th matrix no longer fits in
        // batch 0 and opens batch 1.
        Assert.Equal(1024, group.AddMatrix(Matrix4x4.CreateTranslation(1023, 0, 0), 0));
        Assert.Equal(2, group.DrawInfos[0].matrixList.Count);
        Assert.Equal(2, group.FadeEntries(0).Count);

        // Index 1023 is slot 0 of batch 1. Once that batch is empty, its matrix list and its fade
        // entry must go together, or later batch numbers would no longer match.
        Assert.True(group.EraseSwapBack(1023, 0));
        Assert.Single(group.DrawInfos[0].matrixList);
        Assert.Single(group.FadeEntries(0));
        Assert.Equal(1023, group.InstanceCount(0));

        // Within one batch the last matrix moves into the hole.
        Assert.True(group.EraseSwapBack(5, 0));
        // The last matrix, inserted as number 1022, now fills slot 5.
        Assert.Equal(1022f, group.DrawInfos[0].matrixList[0][5].Translation.X);
    }

    [Fact]
    public void FadeBlocks_OnlyUpdatedEntriesPassABlock_AndItCarriesTheValues()
    {
        var group = new GPUInstancingRenderGroup(GrassRig.Renderable("Tuft"), true);
        group.AddMatrix(Matrix4x4.Identity, 0);
        group.AddMatrix(Matrix4x4.Identity, 0);
        // Adding instances alone gives no property block; one is returned only after a fade value
        // has been written.
        Assert.Null(group.BlockFor(0, 0));
        Assert.True(group.DrawInfos[0].material!.IsKeywordEnabled("LOD_FADE_CROSSFADE"));

        Assert.True(group.UpdateLODFadeValue(0, 1, 0.5f));
        MaterialPropertyBlock block = group.BlockFor(0, 0)!;
        // The array has the full batch length of 1023 although only two instances exist; slot 1
        // holds the value just set.
        Assert.Equal(1023, block.GetFloatArray(GPUInstancingRenderGroup.s_ShaderPropertyLODFadeValue)!.Length);
        Assert.Equal(0.5f, block.GetFloatArray(GPUInstancingRenderGroup.s_ShaderPropertyLODFadeValue)![1]);

        var common = new GPUInstancingRenderGroup(GrassRig.Renderable("Plain"), false);
        common.AddMatrix(Matrix4x4.Identity, 0);
        Assert.Null(common.BlockFor(0, 0));
        Assert.False(common.DrawInfos[0].material!.IsKeywordEnabled("LOD_FADE_CROSSFADE"));
    }

    /// <summary>
    /// The renderer's own mode is On in each row, so an Off result comes from the LOD or the
    /// quality tier.
    /// </summary>
    [Theory]
    [InlineData(0, RenderSetting.Quality.Low, ShadowCastingMode.Off)]
    [InlineData(0, RenderSetting.Quality.Medium, ShadowCastingMode.Off)]
    [InlineData(0, RenderSetting.Quality.High, ShadowCastingMode.On)]
    [InlineData(0, RenderSetting.Quality.Max, ShadowCastingMode.On)]
    [InlineData(1, RenderSetting.Quality.High, ShadowCastingMode.Off)]
    [InlineData(1, RenderSetting.Quality.Max, ShadowCastingMode.Off)]
    public void Shadows_OnlyLod0_FromHighUp(int lod, RenderSetting.Quality quality, ShadowCastingMode expected)
    {
        Assert.Equal(expected, GPUInstancingRenderGroup.ShadowModeFor(lod, ShadowCastingMode.On, quality));
    }

    [Fact]
    public void LodLevelWithoutRenderer_ShiftsTheLaterLevelsDown()
    {
        // The null stands for a LOD level without a renderer. It is logged and skipped, so "L2"
        // lands at index 1 and the group counts two levels instead of three.
        var group = new GPUInstancingRenderGroup(GrassRig.WithLods("Flower", "L0", null, "L2"), false);
        Assert.Equal(2, group.MaxLODLevel);
        Assert.Equal("L2", group.DrawInfos[1].material!.Name);
        Assert.True(_rig.Logged("[GPUInstancingGroup](GPUInstancingGroup)LOD Renderer null[Flower]"));
    }

    [Fact]
    public void Failures_LogTheirTexts_AndReturnAsSpecified()
    {
        // A null object still yields a usable group with zero levels; the constructor logs instead
        // of throwing.
        var missing = new GPUInstancingRenderGroup(null, false);
        Assert.False(missing.IsValid);
        Assert.Equal(0, missing.MaxLODLevel);
        Assert.True(_rig.Logged("[GPUInstancingGroup](GPUInstancingGroup)go null"));

        var bare = new GPUInstancingRenderGroup(new SceneObject("Bare"), false);
        Assert.Equal(0, bare.MaxLODLevel);
        Assert.True(_rig.Logged("[GPUInstancingGroup](AddGPUInstancingDrawInfo)MeshFilter not found[Bare]"));
        var noRenderer = new SceneObject("NoRenderer");
        noRenderer.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        _ = new GPUInstancingRenderGroup(noRenderer, false);
        Assert.True(_rig.Logged("[GPUInstancingGroup](AddGPUInstancingDrawInfo)MeshRenderer not found[NoRenderer]"));

        var common = new GPUInstancingRenderGroup(GrassRig.Renderable("Tuft"), false);
        // Erasing from a LOD that has no batches counts as success and does not reach the index
        // checks.
        Assert.True(common.EraseSwapBack(0, 0)); // no batch yet
        common.AddMatrix(Matrix4x4.Identity, 0);
        // 1023 / 1023 gives batch 1, but only batch 0 exists, so the batch check fails. Index 3
        // below passes that check and fails on the slot, because the batch holds one matrix.
        Assert.False(common.EraseSwapBack(1023, 0));
        Assert.True(_rig.Logged("[GPUInstancingGroup](EraseSwapBack)1 invalid index:[1023][1]"));
        Assert.False(common.EraseSwapBack(3, 0));
        Assert.True(_rig.Logged("[GPUInstancingGroup](EraseSwapBack)2 invalid index:[3][1]"));
        // A group built without fade data logs the call but returns true, so the caller does not
        // take it for a failed update.
        Assert.True(common.UpdateLODFadeValue(0, 0, 1f));
        Assert.True(_rig.Logged("[GPUInstancingGroup](UpdateLODFadeValue)MaterialPropertyBlockList null"));

        var fade = new GPUInstancingRenderGroup(GrassRig.Renderable("Tuft"), true);
        // A LOD out of range also logs and returns true, while a missing batch or slot returns
        // false. The log shows the LOD asked for and the number of levels, here 4 and 1.
        Assert.True(fade.UpdateLODFadeValue(4, 0, 1f));
        Assert.True(_rig.Logged("[GPUInstancingGroup](UpdateLODFadeValue)Invalid lod:[4][1]"));
        Assert.False(fade.UpdateLODFadeValue(0, 0, 1f));
        Assert.True(_rig.Logged("[GPUInstancingGroup](UpdateLODFadeValue)Invalid Batch:[0][0][0]"));
        fade.AddMatrix(Matrix4x4.Identity, 0);
        Assert.False(fade.UpdateLODFadeValue(0, 2, 1f));
        Assert.True(_rig.Logged("[GPUInstancingGroup](UpdateLODFadeValue)Invalid index:[2][0][1][Tuft]"));

        // Clear removes the fade entries along with the matrices, which keeps the two lists the
        // same length.
        fade.Clear();
        Assert.Equal(0, fade.InstanceCount(0));
        Assert.Empty(fade.FadeEntries(0));
    }
}
