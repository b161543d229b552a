using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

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
        Assert.Equal("CG", Platform.Rendering.SortingLayer.IDToName(SotringLayers.k_CGLayer));
        Assert.Equal("UI", Platform.Rendering.SortingLayer.IDToName(SotringLayers.k_UILayer));
        Assert.True(Platform.Rendering.SortingLayer.GetLayerValueFromID(SotringLayers.k_CGLayer) < Platform.Rendering.SortingLayer.GetLayerValueFromID(SotringLayers.k_UILayer));
        Assert.NotEqual(SotringLayers.k_CGLayer, SotringLayers.k_UILayer);
    }

    [Fact]
    public void SpriteOnTheGameLayerCG_SortsAsCG_AfterDefaultWhateverItsOrder()
    {
        Assert.True(SotringLayers.NamesDefined);
        using var host = new HeadlessHost();
        host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset();
        var camObj = new SceneObject("Main");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>();
        Sprite sprite = Sprite.Create(new Texture2D(8, 8), new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        SpriteRenderer Make(string name, string layer, int order)
        {
            var go = new SceneObject(name);
            SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingLayerName = layer;
            sr.SortingOrder = order;
            return sr;
        }

        SpriteRenderer cg = Make("OnCG", "CG", -100);
        Make("OnDefault", "Default", 100);
        Make("OnUI", "UI", -200);
        Assert.Equal(SotringLayers.k_CGLayer, cg.SortingLayerID);
        Assert.Equal("CG", cg.SortingLayerName);

        host.RunFrame();

        List<string> drawn = host.Recording.Records.Where(r => r.Kind == RecordKind.Draw && r.Renderer is SpriteRenderer).Select(r => r.Renderer!.Name).ToList();
        Assert.Equal(["OnDefault", "OnCG", "OnUI"], drawn);
    }
}
