using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class LayersTests
{
    [Fact]
    public void EveryGameLayerHasAnIdAndNoMaskCarriesBit31()
    {
        int[] ids =
        {
            Layers.k_TerrainLayer, Layers.k_DefaultLayer, Layers.k_UILayer, Layers.k_UI3DLayer, Layers.k_UI2Layer,
            Layers.k_HeroLayer, Layers.k_PlayerLayer, Layers.k_MonsterLayer, Layers.k_WaterLayer, Layers.k_Environment,
            Layers.k_Fogliage, Layers.k_PointLight, Layers.k_Effect,
        };
        Assert.True(Layers.NamesDefined);
        Assert.All(ids, id => Assert.InRange(id, 0, 30));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(0, Layers.k_DefaultLayer);
        Assert.Equal(LayerRegistry.NameToLayer("Foliage"), Layers.k_Fogliage);
        Assert.Equal(0, Layers.k_GroundMask & int.MinValue);
        Assert.Equal(0, Layers.k_OpenOrthoRenderMask & int.MinValue);
    }

    [Fact]
    public void CombinedMasks()
    {
        Assert.Equal(Layers.k_TerrainMask | Layers.k_DefaultMask | Layers.k_EnvironmentMask | Layers.k_FogliageMask, Layers.k_GroundMask);
        Assert.Equal(Layers.k_HeroMask | Layers.k_PlayerMask | Layers.k_MonsterMask, Layers.k_SkillColliderMask);
        Assert.Equal(4, System.Numerics.BitOperations.PopCount((uint)Layers.k_OpenOrthoRenderMask));
        Assert.Equal(~Layers.k_OpenOrthoRenderMask, Layers.k_CloseOrthoRenderMask);
        Assert.Equal(0, Layers.k_CloseOrthoRenderMask & Layers.k_EffectMask);
        Assert.Equal(1 << Layers.k_UI3DLayer, Layers.k_UI3DMask);
    }

    [Fact]
    public void DefineLayerNames_AfterReset_RestoresNamesAtTheirIds()
    {
        try
        {
            LayerRegistry.ResetToDefaults();
            Assert.Equal(-1, LayerRegistry.NameToLayer("Hero"));
            Assert.True(Layers.DefineLayerNames());
            Assert.Equal(Layers.k_HeroLayer, LayerRegistry.NameToLayer("Hero"));
            Assert.Equal(Layers.k_Effect, LayerRegistry.NameToLayer("Effect"));
        }
        finally
        {
            Layers.DefineLayerNames();
        }
    }

    [Fact]
    public void DefineLayerNames_TakenSlotMovesNameToAFreeOne()
    {
        try
        {
            LayerRegistry.ResetToDefaults();
            LayerRegistry.SetLayerName(Layers.k_HeroLayer, "Vehicles");
            Assert.True(Layers.DefineLayerNames());
            int hero = LayerRegistry.NameToLayer("Hero");
            Assert.InRange(hero, 8, 30);
            Assert.NotEqual(Layers.k_HeroLayer, hero);
            Assert.Equal(Layers.k_HeroLayer, LayerRegistry.NameToLayer("Vehicles"));
        }
        finally
        {
            LayerRegistry.ResetToDefaults();
            Layers.DefineLayerNames();
        }
    }

    [Fact]
    public void SotringLayers_DefinedInDrawOrder()
    {
        Assert.True(SotringLayers.NamesDefined);
        Assert.Equal(0, SotringLayers.k_DefaultLayer);
        Assert.Equal("CG", Platform.UI.SortingLayers.IdToName(SotringLayers.k_CGLayer));
        Assert.Equal("UI", Platform.UI.SortingLayers.IdToName(SotringLayers.k_UILayer));
        Assert.True(Platform.UI.SortingLayers.GetLayerValueFromId(SotringLayers.k_CGLayer) < Platform.UI.SortingLayers.GetLayerValueFromId(SotringLayers.k_UILayer));
        Assert.NotEqual(SotringLayers.k_CGLayer, SotringLayers.k_UILayer);
    }
}
