/*
 * Exercises scene loading and unloading through the facade, both over several frames and in one
 * call. Callbacks are recorded together with the frame they arrived in, so the tests can check
 * their order, their number per frame and the final result. Single loads replace the active scene
 * and may overtake each other, while additive loads are tracked by key: a second load of a key is
 * refused until it is unloaded.
 */
using Platform.Content.Providers;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Resources;

/// <summary>
/// Shares the xUnit collection with the other resource tests, because the world, the store and the
/// facade are static.
/// </summary>
[Collection("Logger")]
public sealed class ZnResourceManagerSceneTests
{
    /// <summary>
    /// One callback as received; Frame is the host's frame count at that moment.
    /// </summary>
    private sealed record LoadCall(string Key, bool Success, float Progress, SceneInstance Scene, int Frame);

    /// <summary>
    /// Reads the frame count inside the callback, not when the load is requested, which is what
    /// makes the once-per-frame checks possible.
    /// </summary>
    private static LoadSceneCallback Record(List<LoadCall> calls) => (k, s, p, scene) => calls.Add(new LoadCall(k, s, p, scene, Time.FrameCount));

    [Fact]
    public void SingleLoad_ReportsProgressOncePerFrame_ThenTheLoadedScene()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<LoadCall>();
        ZnResourceManager.LoadSceneAsync("Level", Record(calls), LoadSceneMode.Single);
        Assert.True(env.RunUntil(() => calls.Any(c => c.Success)));
        LoadCall last = calls[^1];
        Assert.Equal(("Level", true, 1f), (last.Key, last.Success, last.Progress));
        Assert.Equal("Level", last.Scene.Scene!.Name);
        Assert.Same(last.Scene.Scene, World.ActiveScene);
        Assert.All(calls.SkipLast(1), c => Assert.False(c.Success));
        // As many distinct frames as calls means that no frame had two, so the final success call
        // does not share a frame with a progress call.
        Assert.Equal(calls.Count, calls.Select(c => c.Frame).Distinct().Count());
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void SingleLoadThatFails_CallsBackWithFalseThenLogsTheKey()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<LoadCall>();
        ZnResourceManager.LoadSceneAsync("BrokenScene", Record(calls));
        // Waits for the error line rather than a callback. The line is logged after the failing
        // callback, so the last recorded call is then the final one.
        Assert.True(env.RunUntil(() => env.Errors.Any()));
        LoadCall last = calls[^1];
        Assert.False(last.Success);
        // Progress reaches 1 on failure too, so a caller must look at the success flag and not at
        // progress.
        Assert.Equal(1f, last.Progress);
        Assert.Null(last.Scene.Scene);
        Assert.Equal("[ZnResourceManager](LoadSingleSceneAsync)Load scene failed, scene address: BrokenScene", Assert.Single(env.Errors));
    }

    [Fact]
    public void OverlappingSingleLoads_BothCallersFollowTheNewerLoad()
    {
        using var env = new ResourceTestEnvironment();
        var first = new List<LoadCall>();
        var second = new List<LoadCall>();
        ZnResourceManager.LoadSceneAsync("Level", Record(first));
        // Requested before any frame has run, so the first load is still under way when the second
        // starts.
        ZnResourceManager.LoadSceneAsync("Arena", Record(second));
        Assert.True(env.RunUntil(() => first.Any(c => c.Success) && second.Any(c => c.Success)));
        // The first caller keeps its own key, "Level", but receives the scene that was really
        // loaded, "Arena". A caller must not assume that the scene matches the key it asked for.
        Assert.Equal("Arena", first[^1].Scene.Scene!.Name);
        Assert.Equal("Level", first[^1].Key);
        Assert.Equal("Arena", second[^1].Scene.Scene!.Name);
        Assert.Single(first, c => c.Success);
        Assert.Single(second, c => c.Success);
    }

    [Fact]
    public void AdditiveLoad_ProgressThenScene_RepeatRefused_UnloadReportsDone()
    {
        using var env = new ResourceTestEnvironment();
        // Puts a base scene in place, so "Arena" is added beside an existing one.
        ZnResourceManager.LoadScene("Level");
        var calls = new List<LoadCall>();
        ZnResourceManager.LoadSceneAsync("Arena", Record(calls), LoadSceneMode.Additive);
        // Refused while the first load is still running. It is given the same list, but must not
        // add a callback of its own.
        ZnResourceManager.LoadSceneAsync("Arena", Record(calls), LoadSceneMode.Additive);
        Assert.Equal("[ZnResourceManager](LoadAdditiveSceneAsync)Load [Arena] repeat", Assert.Single(env.Errors));
        Assert.True(env.RunUntil(() => calls.Any(c => c.Success)));
        Assert.All(calls.SkipLast(1), c => Assert.False(c.Success));
        // The first request already reports progress inside the call, so a callback from the
        // refused request in that same frame would make these counts differ.
        Assert.Equal(calls.Count, calls.Select(c => c.Frame).Distinct().Count());
        Platform.Scene.Scene arena = calls[^1].Scene.Scene!;
        Assert.True(arena.IsLoaded);
        // The key stays taken after the load has finished; the synchronous call logs the repeat
        // and returns a default instance.
        Assert.Equal(default, ZnResourceManager.LoadScene("Arena", LoadSceneMode.Additive));
        Assert.Equal("[ZnResourceManager](LoadScene)Load [Arena] repeat", env.Errors.Last());

        var unload = new List<(string, bool, float)>();
        ZnResourceManager.UnloadSceneAsync("Arena", (k, d, p) => unload.Add((k, d, p)));
        Assert.True(env.RunUntil(() => unload.Any(u => u.Item2)));
        Assert.Equal(("Arena", true, 1f), unload[^1]);
        Assert.False(arena.IsLoaded);
        Assert.Contains((ZnEngineLogLevel.Info, "[ZnResourceManager](UnloadSceneAsync) key-> Arena"), env.Log.Lines);

        // Nothing is loaded under the key any more, so this and the next call just log. The
        // synchronous UnloadScene logs under the name UnloadSceneAsync, so the expected texts are
        // alike.
        ZnResourceManager.UnloadSceneAsync("Arena", (k, d, p) => unload.Add((k, d, p)));
        ZnResourceManager.UnloadScene("Never");
        Assert.Equal(
            ["[ZnResourceManager](UnloadSceneAsync)[Arena] not load", "[ZnResourceManager](UnloadSceneAsync)[Never] not load"],
            env.Errors.TakeLast(2));
    }

    [Fact]
    public void UnloadWhileAdditiveLoadRuns_AnswersAtOnce_StopsProgress_UnloadsTheSceneOnArrival()
    {
        using var env = new ResourceTestEnvironment();
        ZnResourceManager.LoadScene("Level");
        var calls = new List<LoadCall>();
        ZnResourceManager.LoadSceneAsync("Arena", Record(calls), LoadSceneMode.Additive);
        var unload = new List<(string, bool, float)>();
        ZnResourceManager.UnloadSceneAsync("Arena", (k, d, p) => unload.Add((k, d, p)));
        // Checked before any frame runs: the unload reports done at once, although the scene is
        // still on its way.
        Assert.Equal(new[] { ("Arena", true, 1f) }, unload);
        // Gives the abandoned load time to arrive and be unloaded. A progress or success call
        // during these frames would break the check that follows.
        env.Host.RunFrames(30);

        // Only the progress call made inside the load request itself, before the unload was asked.
        Assert.False(Assert.Single(calls).Success);
        calls.Clear();
        Assert.Null(World.GetSceneByName("Arena"));
        Assert.NotNull(World.GetSceneByName("Level"));

        // The key is free again at once.
        ZnResourceManager.LoadSceneAsync("Arena", Record(calls), LoadSceneMode.Additive);
        Assert.True(env.RunUntil(() => calls.Any(c => c.Success)));
    }

    [Fact]
    public void SynchronousLoads_SingleAndAdditive_UnloadScene()
    {
        using var env = new ResourceTestEnvironment();
        Assert.Equal("Level", ZnResourceManager.LoadScene("Level").Scene!.Name);
        SceneInstance arena = ZnResourceManager.LoadScene("Arena", LoadSceneMode.Additive);
        Assert.True(arena.Scene!.IsLoaded);
        // Takes effect within the call; the scene is checked with no frame run in between.
        ZnResourceManager.UnloadScene("Arena");
        Assert.False(arena.Scene.IsLoaded);
        // An unknown key returns a default instance instead of throwing. "BrokenScene" does have
        // an address, but its bundle is gone, so it fails during loading with the message checked
        // below.
        Assert.Equal(default, ZnResourceManager.LoadScene("Nope"));
        Assert.Equal(default, ZnResourceManager.LoadScene("BrokenScene", LoadSceneMode.Additive));
        Assert.Equal("[ZnResourceManager](LoadScene)Load [BrokenScene] failed", env.Errors.Last());
    }
}
