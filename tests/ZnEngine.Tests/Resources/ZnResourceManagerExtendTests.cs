/*
 * Checks the typed load and release helpers against real built content: texts by label, prefab
 * templates, audio clips and animation clips. Each test makes its own environment, starts loads,
 * runs frames until the callbacks have arrived, and releases what it took. A cached operation
 * count of zero in the content store serves as proof that nothing is still held.
 */
using Platform.Content;
using Platform.Scene;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Resources;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which the static facade and log
/// capture depend on.
/// </summary>
[Collection("Logger")]
public sealed class ZnResourceManagerExtendTests
{
    [Fact]
    public void LoadTextAssetsToBytesAsync_CallsBackPerText_ThenReleasesTheWholeLoad()
    {
        using var env = new ResourceTestEnvironment();
        var texts = new List<string>();
        ZnResourceManagerExtend.LoadTextAssetsToBytesAsync("Texts", b => texts.Add(System.Text.Encoding.UTF8.GetString(b)));
        ZnResourceManagerExtend.LoadTextAssetsToBytesAsync("Texts", null);
        // Three texts come from the first call; the call with a null callback shows up just in the
        // operation count, which reaches zero once both loads are released.
        Assert.True(env.RunUntil(() => texts.Count == 3 && ContentStore.ResourceManager.CachedOperationCount == 0));
        Assert.Equal(["alpha", "beta", "gamma"], texts);
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void Families_ShareOneKeyId_WhateverTypeAsksFirst()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject? template = null;
        ZnResourceManagerExtend.LoadTemplateAsync("Box", (t, _) => template = t, null);
        Assert.True(env.RunUntil(() => template is not null));
        // A template is handed out inactive, unlike an instance meant for use in the scene.
        Assert.False(template!.ActiveSelf);
        int id = ZnResourceManager.ResourceKeyToID("Box", typeof(SceneObject), true);
        Assert.Same(template, ZnResourceManagerExtend.LoadTemplateByID(id));
        // Two releases balance the two loads above, one asynchronous and one by id.
        ZnResourceManagerExtend.ReleaseTemplate(template, 0f, false);
        ZnResourceManagerExtend.ReleaseTemplate(template, 0f, false);

        // The key's location was fixed by the first request: a data-asset request for it gets that location and fails to load.
        Assert.Null(ZnResourceManagerExtend.LoadDataAsset("Box"));
        // Three requests with two different asset types still leave one id, because the id belongs
        // to the key.
        Assert.Equal(1, ZnResourceManager.ResourceIDCount);
    }

    [Fact]
    public void AudioAndAnimationClips_LoadAsDataDocuments_AndRelease()
    {
        using var env = new ResourceTestEnvironment(extraSettings: new[]
        {
            ("Boom", """{ "frequency": 22050, "channels": 2, "samples": 44100, "file": "Audio/boom.wav" }"""),
            ("Walk", """{ "length": 1.5, "frameRate": 24, "events": [ { "time": 0.5, "functionName": "Step" } ] }"""),
        });
        Platform.Audio.AudioClip? clip = ZnResourceManagerExtend.LoadAudioClip("Boom");
        Assert.NotNull(clip);
        // Length is samples divided by frequency: 44100 / 22050 = 2 seconds. The channel count
        // does not enter into it.
        Assert.Equal(2f, clip!.length);
        Platform.Animation.AnimationClip? walk = null;
        ZnResourceManagerExtend.LoadAnimationClipAsync("Walk", (c, _) => walk = c, null);
        Assert.True(env.RunUntil(() => walk is not null));
        Assert.Equal("Step", walk!.events.Single().functionName);
        ZnResourceManagerExtend.ReleaseAudioClip(clip, 0f, false);
        ZnResourceManagerExtend.ReleaseAnimationClip(walk, 0f, false);
        // Releases take effect over later frames, so the count is polled rather than asserted at
        // once.
        Assert.True(env.RunUntil(() => ContentStore.ResourceManager.CachedOperationCount == 0));
        Assert.Empty(env.Errors);
    }
}
