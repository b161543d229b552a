using Platform.Core;
using Platform.Hosting;
using Platform.Scene;

namespace ZnEngine.Tests.Core;

public class UtilToolsTests
{
    [Fact]
    public void TextHelpers()
    {
        Assert.Equal("a", UtilTools.GetSplitFirst("a|b|c", '|'));
        Assert.Equal("abc", UtilTools.GetSplitFirst("abc", '|'));
        Assert.Equal(string.Empty, UtilTools.GetSplitFirst(null, '|'));
        Assert.Equal("x1.5y", UtilTools.StringBuilder("x", null, 1.5f, "y"));
        Assert.Equal(string.Empty, UtilTools.StringBuilder(null));
        Assert.True(UtilTools.Distance2dLessEqual(0, 0, 3, 4, 5));
        Assert.False(UtilTools.Distance2dLessEqual(0, 0, 3, 4, 4.99f));
    }

    [Fact]
    public void FindBoneByName_ChildBeforeItsChildren()
    {
        using var host = new HeadlessHost();
        host.Start();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var deep = new SceneObject("bone");
        var b = new SceneObject("bone");
        a.Transform.SetParent(root.Transform, false);
        deep.Transform.SetParent(a.Transform, false);
        b.Transform.SetParent(root.Transform, false);
        Assert.Same(deep.Transform, UtilTools.FindBoneByName(root.Transform, "bone"));
        Assert.Null(UtilTools.FindBoneByName(root.Transform, "Bone"));
        Assert.Null(UtilTools.FindBoneByName(null, "bone"));
    }

    [Fact]
    public void CopyAnimationCurve_ReplacesAllKeys()
    {
        var source = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 2, 3, 4), new Keyframe(2, 3));
        var target = new AnimationCurve(new Keyframe(0, 9), new Keyframe(5, 9), new Keyframe(6, 9), new Keyframe(7, 9));
        UtilTools.CopyAnimationCurve(target, source);
        Assert.Equal(source.Keys, target.Keys);
        UtilTools.CopyAnimationCurve(target, null);
        Assert.Equal(3, target.Length);
    }
}
