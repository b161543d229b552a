using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Tests.Resources;

namespace ZnEngine.Tests.Boot;

[Collection("Logger")]
public sealed class InitUIManagerTests : IDisposable
{
    private readonly ResourceTestEnvironment _env = new();
    private readonly InitUIManager _manager;

    public InitUIManagerTests()
    {
        var root = new SceneObject("BootCanvas");
        root.AddComponent<Platform.UI.Core.RectTransform>();
        _manager = root.AddComponent<InitUIManager>();
        _env.Host.RunFrame();
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void OpenTwice_GivesTheSameViewUnderTheRoot_CloseReleasesIt_ClosingAgainDoesNothing()
    {
        Assert.Same(_manager, InitUIManager.Instance);
        SceneObject? box = _manager.OpenUI("Box");
        Assert.NotNull(box);
        Assert.Same(_manager.Transform, box!.Transform.Parent);
        Assert.Same(box, _manager.OpenUI("Box"));
        SceneObject? async = null;
        _manager.OpenUIAsync("Box", go => async = go);
        Assert.Same(box, async);

        _manager.CloseUI("Box");
        _manager.CloseUI("Box");
        _env.Host.RunFrame();
        Assert.True(box.IsDestroyed);
        Assert.Empty(_manager.OpenAddresses);
        Assert.Null(_manager.OpenUI("Nothing"));
    }

    [Fact]
    public void OverlappingAsyncOpens_TheLaterReleasesItsCopy_BothGetTheFirst()
    {
        var got = new List<SceneObject?>();
        _manager.OpenUIAsync("Ball", got.Add);
        _manager.OpenUIAsync("Ball", got.Add);
        Assert.True(_env.RunUntil(() => got.Count == 2));
        _env.Host.RunFrame();
        Assert.Same(got[0], got[1]);
        Assert.False(got[0]!.IsDestroyed);
        Assert.Single(_manager.Transform.Children, c => c.SceneObject.Name.StartsWith("Ball", StringComparison.Ordinal));

        // A view destroyed elsewhere is only forgotten; the next open makes a new one.
        SceneObject.DestroyImmediate(got[0]);
        SceneObject? again = null;
        _manager.OpenUIAsync("Ball", go => again = go);
        Assert.True(_env.RunUntil(() => again is not null));
        Assert.NotSame(got[0], again);
    }

    [Fact]
    public void MissingView_CallsBackWithNone_Destroy_RemovesTheRoot()
    {
        bool called = false;
        SceneObject? got = new("placeholder");
        _manager.OpenUIAsync("Nothing", go => { called = true; got = go; });
        Assert.True(_env.RunUntil(() => called));
        Assert.Null(got);

        _manager.OpenUI("Box");
        _manager.Destroy();
        _env.Host.RunFrame();
        Assert.True(_manager.SceneObject.IsDestroyed);
        Assert.Null(InitUIManager.Instance);
    }
}
