using System.Numerics;
using System.Text.Json;
using Platform.Animation;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;

namespace Platform.Tests.Animation;

public class AnimatorTests
{
    private static AnimationClip Clip(string name, float length, bool loop, params (string Path, string Property, float From, float To)[] curves)
    {
        var clip = new AnimationClip { Name = name, length = length, loop = loop };
        foreach ((string path, string property, float from, float to) in curves)
        {
            float slope = (to - from) / length;
            clip.SetCurve(path, property, new AnimationCurve(new Keyframe(0, from, slope, slope), new Keyframe(length, to, slope, slope)));
        }

        return clip;
    }

    private static (Animator Animator, AnimatorController Controller) Make()
    {
        var controller = new AnimatorController();
        controller.layers.Add(new AnimatorControllerLayer
        {
            states =
            {
                new AnimatorState { name = "Idle", clip = Clip("idle", 2, loop: true, ("", "localPosition.y", 0, 4)) },
                new AnimatorState { name = "Open", speed = 2, clip = Clip("open", 1, loop: false, ("", "localPosition.x", 0, 10), ("Lid", "localEulerAngles.z", 0, 90)) },
            },
        });
        var go = new SceneObject("Chest");
        new SceneObject("Lid").Transform.SetParent(go.Transform);
        Animator animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (animator, controller);
    }

    [Fact]
    public void Play_ByHashAtNormalizedTime_AdvancesBySpeed_LoopsOrHolds()
    {
        using var host = new HeadlessHost();
        host.Start();
        (Animator a, AnimatorController c) = Make();
        Transform lid = a.Transform.Find("Lid")!;

        a.Play(Animator.StringToHash("Open"), 0, 0f);
        a.Update(0.25f);
        AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Open"));
        Assert.True(info.IsName("Base Layer.Open"));
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(45f, lid.LocalEulerAngles.Z, 2);

        a.Update(1f);
        Assert.Equal(2.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(10f, a.Transform.LocalPosition.X, 3);

        a.Play("Idle", 0, 0.25f);
        a.Update(2f);
        Assert.Equal(1.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1f, a.Transform.LocalPosition.Y, 3);

        Assert.Equal(["idle", "open"], c.AnimationClips.Select(x => x.Name));
        Assert.Equal(1, a.LayerCount);

        a.Play("Missing");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void FrameAnimationPhase_AdvancesEnabledAnimatorsOnly_AndStartsOnTheFirstState()
    {
        using var host = new HeadlessHost(new HostOptions { FixedStep = 0.1 });
        host.Start();
        (Animator a, _) = Make();
        host.RunFrames(5);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        float y = a.Transform.LocalPosition.Y;
        Assert.InRange(y, 0.8f, 1.2f);

        a.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(y, a.Transform.LocalPosition.Y);

        a.Enabled = true;
        a.Speed = 0;
        host.RunFrames(3);
        Assert.Equal(0f, a.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Bindings_DriveActiveAlphaColourAndMaterial_AndReadFromDocuments()
    {
        using var host = new HeadlessHost();
        host.Start();
        const string json = """
            {"length": 1, "bindings": [
              {"path": "Glow", "property": "active", "keys": [[0, 1], [0.5, 0]]},
              {"path": "", "property": "alpha", "keys": [[0, 0, 1, 1], [1, 1, 1, 1]]},
              {"path": "Mesh", "property": "material._Color.g", "keys": [[0, 0.5], [1, 0.5]]},
              {"path": "Mesh", "property": "material._Alpha", "keys": [[0, 0.25], [1, 0.25]]}
            ]}
            """;
        var clip = new AnimationClip();
        using (JsonDocument doc = JsonDocument.Parse(json))
        {
            JsonAssetSerializer.Populate(clip, doc.RootElement, "clip");
        }

        var root = new SceneObject("Panel");
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(root.Transform);
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(root.Transform);
        mesh.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube();
        var material = new Material(Shader.Find("Unlit/Color"));
        mesh.AddComponent<MeshRenderer>().SharedMaterial = material;
        var controller = new AnimatorController();
        controller.layers.Add(new AnimatorControllerLayer { states = { new AnimatorState { name = "Show", clip = clip } } });
        Animator a = root.AddComponent<Animator>();
        a.RuntimeAnimatorController = controller;

        a.Update(0.75f);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(0.75f, group.Alpha, 3);
        Assert.Equal(0.5f, material.GetColor("_Color").G, 3);
        Assert.Equal(0.25f, material.GetFloat("_Alpha"), 3);
        Assert.Equal(1f, clip.ClipLength);
    }
}
