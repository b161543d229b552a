using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Backends;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class TemporalAATests
{
    private static TAA AddTaa(FeatureRig rig, bool material = true)
    {
        var taa = (TAA)rig.Data.AddFeature(nameof(TAA), "TAA")!;
        if (material)
        {
            taa.settings.material = new Material(Shader.Find("Hidden/TAA")) { Name = "TAAResolve" };
        }

        return taa;
    }

    private static List<RenderRecord> Resolve(FeatureRig rig) => rig.InPass("TAA").Where(r => r.Kind is RecordKind.Draw or RecordKind.Blit).ToList();

    [Fact]
    public void Halton_StartsAtIndexTwo_AndCyclesThroughEight()
    {
        var cache = new HaltonSequenceCache(8);
        var pairs = new List<(float X, float Y)>();
        for (int i = 0; i < 9; i++)
        {
            cache.Get(out float x, out float y);
            pairs.Add((x, y));
        }

        Assert.Equal(0.25f, pairs[0].X, 4);
        Assert.Equal(0.6667f, pairs[0].Y, 4);
        Assert.Equal((0.0625f, 0.8889f), (pairs[6].X, MathF.Round(pairs[6].Y, 4)));
        Assert.Equal((0.5f, 0.3333f), (pairs[7].X, MathF.Round(pairs[7].Y, 4)));
        Assert.Equal(pairs[0], pairs[8]);
    }

    [Fact]
    public void FirstFrames_CopyBothHistories_ThenResolveAlternately_WithTheJitterInTheOpaqueDraws()
    {
        using var rig = new FeatureRig();
        TAA taa = AddTaa(rig);
        rig.Frame();

        Camera cam = rig.Main;
        float w = cam.PixelWidth, h = cam.PixelHeight;
        Matrix4x4 expected = cam.ProjectionMatrix;
        expected.M31 += ((2 * 0.25f) - 1) / w;
        expected.M32 += ((2 * HaltonSequenceCache.Halton(2, 3)) - 1) / h;
        RenderRecord opaque = rig.InPass("DrawOpaqueObjects").First(r => r.Kind == RecordKind.Draw);
        Assert.Equal(expected, opaque.Projection);
        Assert.Equal(cam.WorldToCameraMatrix * cam.ProjectionMatrix, taa.ResolvePass!.PrevViewProj);
        Assert.Equal(new Vector2((0.25f - 0.5f) / w, (HaltonSequenceCache.Halton(2, 3) - 0.5f) / h), taa.ResolvePass.Offset);

        // Both histories start as a copy of the frame; the resolve reads A into B, then B is copied to the camera.
        Assert.Equal(
            new[] { ("_TAA_TextureA", 1), ("_TAA_TextureB", 1), ("_TAA_TextureB", 0), ("_CameraColorTarget", 1) },
            Resolve(rig).Select(r => (r.Target, r.Pass)).ToArray());
        Assert.All(Resolve(rig).Where(r => r.Kind == RecordKind.Draw), r => Assert.Equal(Matrix4x4.Identity, r.Projection));

        // The transparent objects after the resolve draw with the camera's own projection again.
        Assert.True(taa.settings.material!.IsKeywordEnabled("_TAA_QUALITY_HIGH"));
        rig.Frame();
        Assert.Equal(new[] { ("_TAA_TextureA", 0), ("_CameraColorTarget", 1) }, Resolve(rig).Select(r => (r.Target, r.Pass)).ToArray());
        rig.Frame();
        Assert.Equal(new[] { ("_TAA_TextureB", 0), ("_CameraColorTarget", 1) }, Resolve(rig).Select(r => (r.Target, r.Pass)).ToArray());

        taa.settings.quality = TAA.TAAQuality.Low;
        rig.Frame();
        Assert.False(taa.settings.material.IsKeywordEnabled("_TAA_QUALITY_HIGH"));
    }

    [Fact]
    public void OrthographicCamera_IsJitteredInTheTranslation_WithTheOppositeSign()
    {
        using var rig = new FeatureRig();
        AddTaa(rig);
        rig.Main.Orthographic = true;
        rig.Frame();

        Matrix4x4 expected = rig.Main.ProjectionMatrix;
        expected.M41 -= ((2 * 0.25f) - 1) / rig.Main.PixelWidth;
        expected.M42 -= ((2 * HaltonSequenceCache.Halton(2, 3)) - 1) / rig.Main.PixelHeight;
        Assert.Equal(expected, rig.InPass("DrawOpaqueObjects").First(r => r.Kind == RecordKind.Draw).Projection);
    }

    [Fact]
    public void WithoutMaterial_NothingIsQueued_AndTheCameraIsNotJittered()
    {
        using var rig = new FeatureRig();
        TAA taa = AddTaa(rig, material: false);
        rig.Frame();

        Assert.DoesNotContain("TAA", rig.Recording.PassNames());
        Assert.Equal(rig.Main.ProjectionMatrix, rig.InPass("DrawOpaqueObjects").First(r => r.Kind == RecordKind.Draw).Projection);
        Assert.Equal(0, taa.CachedCameraCount);
        Assert.Empty(rig.Log.Lines);
    }

    [Fact]
    public void Resize_ReleasesTheOldPairFirst_AndRestartsFromTheFrame()
    {
        using var rig = new FeatureRig();
        TAA taa = AddTaa(rig);
        rig.Frame();
        int key = rig.Main.GetHashCode();
        Assert.True(taa.ResolvePass!.TryGetTextures(key, out TAATextureSwap? old));

        rig.Main.Rect = new RectF(0, 0, 0.5f, 0.5f);
        rig.Frame();

        Assert.False(old!.TAATextureA!.IsCreated || old.TAATextureB!.IsCreated);
        Assert.True(taa.ResolvePass.TryGetTextures(key, out TAATextureSwap? fresh));
        Assert.NotSame(old, fresh);
        Assert.Equal(rig.Main.PixelWidth, fresh!.Descriptor.Width);
        Assert.Equal([1, 1, 0, 1], Resolve(rig).Select(r => r.Pass));
    }

    [Fact]
    public void StaleCameras_AreForgottenEightAFrame()
    {
        using var rig = new FeatureRig();
        TAA taa = AddTaa(rig);
        rig.Frame();
        for (int i = 0; i < 9; i++)
        {
            taa.AddCacheForTest(-1000 - i, Time.FrameCount - 50);
        }

        rig.Frame();
        Assert.Equal(2, taa.CachedCameraCount);
        rig.Frame();
        Assert.Equal(1, taa.CachedCameraCount);
        Assert.True(taa.TryGetCache(rig.Main.GetHashCode(), out _));
    }

    [Fact]
    public void TheResolve_EndsOrthographicRoleDrawing_ForThePassesAfterIt()
    {
        using var rig = new FeatureRig();
        rig.Data.AddFeature(nameof(OrthoGraphicFeature));
        AddTaa(rig);
        foreach ((string name, int passEvent) in new[] { ("Roles", 500), ("Grabbed", 550) })
        {
            var objects = (ZnRenderObjects)rig.Data.AddFeature(nameof(ZnRenderObjects), name)!;
            objects.settings.passTag = name;
            objects.settings.Event = (RenderPassEvent)passEvent;
        }

        rig.Frame();
        static bool Ortho(RenderRecord r) => MathF.Abs(r.Projection.M34) < 1e-6f;
        Assert.True(Ortho(rig.InPass("Roles").First(r => r.Kind == RecordKind.Draw)));
        RenderRecord after = rig.InPass("Grabbed").First(r => r.Kind == RecordKind.Draw);
        Assert.False(Ortho(after));
        Assert.Equal(rig.Main.ProjectionMatrix, after.Projection);
    }

    [Fact]
    public void ACameraCut_TakesTheNewFrameAlone_AndASmallMoveBlendsTheReprojectedHistory()
    {
        using var rig = new FeatureRig();
        TAA taa = AddTaa(rig);
        Material m = taa.settings.material!;
        int weight = Shader.PropertyToID("_TAA_Params0");
        float NewFrameWeight() => m.GetVector(weight).X;

        rig.Frame();
        Assert.Equal(1f, NewFrameWeight());
        rig.Main.Transform.Position += new System.Numerics.Vector3(0.5f, 0, 0);
        rig.Frame();
        Assert.Equal(1f - taa.settings.historyWeight, NewFrameWeight(), 5);
        Matrix4x4 previous = taa.ResolvePass!.PrevViewProj;
        Assert.NotEqual(rig.Main.WorldToCameraMatrix * rig.Main.ProjectionMatrix, previous);

        foreach (Action cut in new Action[]
        {
            () => rig.Main.Transform.Position += new System.Numerics.Vector3(TAA.k_CutDistance + 1f, 0, 0),
            () => rig.Main.Transform.Rotation = Platform.Core.MathQ.Euler(0, 45f, 0),
            taa.ResetHistory,
        })
        {
            rig.Frame();
            cut();
            rig.Frame();
            Assert.Equal(1f, NewFrameWeight());
            Assert.Equal(rig.Main.WorldToCameraMatrix * rig.Main.ProjectionMatrix, taa.ResolvePass.PrevViewProj);
            rig.Frame();
            Assert.Equal(1f - taa.settings.historyWeight, NewFrameWeight(), 5);
        }
    }
}
