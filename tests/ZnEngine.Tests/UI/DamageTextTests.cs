using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class DamageTextTests : IDisposable
{
    private const int GlyphWidth = 8;
    private const int GlyphHeight = 10;
    private static readonly int[] s_Digits1205 = [1, 2, 0, 5];
    private static readonly int[] s_LastSlotIndices = [8188, 8189, 8190, 8190, 8191, 8188];
    private static readonly int[] s_RandomSets = [0, 1];
    private readonly UITestEnvironment _env = new();
    private readonly Font _font = DigitFont();

    public DamageTextTests()
    {
        DamageTextManager.ResetInstance();
        DamageTextMeshManager.ResetInstance();
        DamageTextSpriteManager.ResetInstance();
        DamageTextManager.s_Random = new Random(7);
    }

    public void Dispose()
    {
        DamageTextManager.Instance.Destroy();
        DamageTextMeshManager.Instance.Destroy();
        DamageTextManager.ResetInstance();
        DamageTextMeshManager.ResetInstance();
        DamageTextSpriteManager.ResetInstance();
        DamageTextManager.s_Random = Random.Shared;
        _env.Dispose();
    }

    private static Font DigitFont()
    {
        var glyphs = new List<KeyValuePair<int, GlyphMetrics>>();
        for (int d = 0; d < 10; d++)
        {
            glyphs.Add(new('0' + d, new GlyphMetrics(GlyphWidth, 0, 0, GlyphWidth, GlyphHeight, new RectF(d * GlyphWidth, 0, GlyphWidth, GlyphHeight))));
        }

        return Font.FromBitmap("digits", new Texture2D(80, 10), GlyphHeight, glyphs);
    }

    private static AnimationCurve Flat(float v) => new(new Keyframe(0, v), new Keyframe(1, v));

    private static DamageTextAnimationCurve Set(float mx = 0, float alpha = 1) =>
        new() { movementX = Flat(mx), movementY = Flat(0), alpha = Flat(alpha), scale = Flat(1) };

    private DamageTextAnimation Style(string name, int sets = 1, bool follow = false, int gap = 0, float mx = 0, float alpha = 1)
    {
        var anim = new SceneObject(name).AddComponent<DamageTextAnimation>();
        anim.font = _font;
        anim.duration = 1;
        anim.spriteGap = gap;
        anim.followTarget = follow;
        anim.curves = Enumerable.Range(0, sets).Select(_ => Set(mx, alpha)).ToArray();
        return anim;
    }

    private DamageTextManager Init(params DamageTextAnimation[] styles)
    {
        DamageTextAnimationItem[] items = styles.Select(s => new DamageTextAnimationItem { key = s.SceneObject.Name, setting = s.SceneObject }).ToArray();
        DamageTextMeshManager.Instance.Init(_env.Camera(UIManager.CameraType.UICamera), items.Length, 3);
        DamageTextManager.Instance.Init(items);
        DamageTextSpriteManager.Instance.Init(items.Length);
        return DamageTextManager.Instance;
    }

    /// <summary>Three single-glyph numbers of one style, in slots 0 to 2 of its mesh.</summary>
    private (DamageTextManager Manager, DamageTextMesh Mesh) ThreeNumbers()
    {
        DamageTextManager m = Init(Style("attck"));
        Transform target = Target();
        for (int i = 0; i < 3; i++)
        {
            m.ShowDamageText("attck", 9, target);
        }

        return (m, DamageTextMeshManager.Instance.MeshOf(0)!);
    }

    private static Transform Target(float x = 0, float y = 0, float z = 10) => new SceneObject("target") { Transform = { Position = new Vector3(x, y, z) } }.Transform;

    private static List<DamageTextSprite> Glyphs(DamageTextObject o)
    {
        var list = new List<DamageTextSprite>();
        for (DamageTextSprite? s = o.m_SpriteHead; s is not null; s = s.next)
        {
            list.Add(s);
        }

        return list;
    }

    [Fact]
    public void Numbers_AreSplitIntoDigitsLeftToRight_AndCentredOnTheTarget()
    {
        DamageTextManager m = Init(Style("attck", gap: 2));
        Transform target = Target();
        m.ShowDamageText("attck", 1205, target);
        DamageTextObject o = m.UsingList!;
        List<DamageTextSprite> g = Glyphs(o);
        Assert.Equal(4, g.Count);

        // Each glyph takes its own digit's uv column; the gap follows every glyph, the last one included.
        Assert.Equal(s_Digits1205, g.Select(s => (int)MathF.Round(s.uvs[2].X * 10)));
        Assert.Equal(4 * (GlyphWidth + 2), o.m_Width);
        Assert.Equal(new[] { -20f, -10f, 0f, 10f }, g.Select(s => s.offset.X));

        m.ShowDamageText("attck", 0, target);
        Assert.Single(Glyphs(m.UsingList!));
        Assert.Equal(0, (int)MathF.Round(m.UsingList!.m_SpriteHead!.uvs[2].X * 10));
    }

    [Fact]
    public void OneStyle_Past1024Glyphs_DoublesTheArrays_AndKeepsEarlierSlots()
    {
        DamageTextManager m = Init(Style("attck"));
        Transform target = Target();
        var first = new List<(DamageTextSprite, int)>();
        for (int i = 0; i < 1024; i++)
        {
            m.ShowDamageText("attck", 7, target);
            first.Add((m.UsingList!.m_SpriteHead!, m.UsingList.m_SpriteHead!.meshStartIndex));
        }

        DamageTextMesh mesh = DamageTextMeshManager.Instance.MeshOf(0)!;
        Assert.Equal((4096, 6144, 1024), (mesh.VertexCapacity, mesh.IndexCapacity, mesh.SlotCount));
        m.ShowDamageText("attck", 7, target);
        Assert.Equal((8192, 12288, 2048), (mesh.VertexCapacity, mesh.IndexCapacity, mesh.SlotCount));
        Assert.All(first, f => Assert.Equal(f.Item2, f.Item1.meshStartIndex));
        Assert.All(first, f => Assert.Same(f.Item1, mesh.SlotAt(f.Item2 / 4)));
        Assert.Equal(4096, m.UsingList!.m_SpriteHead!.meshStartIndex);

        // The index pattern of the last new slot.
        Assert.Equal(s_LastSlotIndices, Enumerable.Range(12282, 6).Select(mesh.TriangleAt));
        Assert.Equal(1025, mesh.SpriteNumb);
    }

    [Fact]
    public void FreedSlots_AreTakenFromAfterTheLastFilled_WrappingToTheStart()
    {
        (DamageTextManager m, DamageTextMesh mesh) = ThreeNumbers();
        DamageTextSprite slot0 = mesh.SlotAt(0)!;
        mesh.RemoveSpriteFromMesh(slot0);
        Assert.Equal(Vector3.Zero, mesh.VertexAt(0));

        // The search starts after slot 2: slot 3 is free; once the end is reached it wraps to slot 0.
        Assert.Equal(12, mesh.GetNextValidIndex());
        for (int i = 3; i < 1024; i++)
        {
            mesh.AddSpriteToMesh(new DamageTextSprite());
        }

        Assert.Equal(0, mesh.GetNextValidIndex());
    }

    [Fact]
    public void RandomStyle_NeverDrawsTheLastSet_AndOneSetIsAlwaysSetZero()
    {
        DamageTextAnimation three = Style("three", sets: 3), one = Style("one", sets: 1);
        DamageTextManager m = Init(three, one);
        Transform target = Target();
        var drawn = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            m.ShowDamageText("three", 1, target);
            drawn.Add(Array.IndexOf(three.curves, m.UsingList!.animationCurve));
            m.ShowDamageText("one", 1, target);
            Assert.Same(one.curves[0], m.UsingList!.animationCurve);
        }

        Assert.Equal(s_RandomSets, drawn.Order());
        m.ShowDamageText("three", 1, target, default, null, 2);
        Assert.Same(three.curves[2], m.UsingList!.animationCurve);
    }

    [Theory]
    [InlineData(2f, 30f, -30f)]
    [InlineData(2f, -30f, -30f)]
    [InlineData(-2f, 30f, 30f)]
    [InlineData(-2f, -30f, 30f)]
    public void WithAnEnemy_MovementPointsAwayFromIt(float enemyX, float curveX, float expectedX)
    {
        DamageTextManager m = Init(Style("attck", mx: curveX));
        m.ShowDamageText("attck", 5, Target(), default, Target(enemyX), -1);
        Assert.Equal(expectedX, m.UsingList!.movement.X, 3);
    }

    [Fact]
    public void OnTheViewportEdge_ANumberIsInvisible_AndAFollowedOneIsReleasedOnItsNextStep()
    {
        DamageTextManager m = Init(Style("still"), Style("follow", follow: true));
        Camera main = _env.MainCamera;
        foreach (float vx in new[] { 0f, 1f })
        {
            Vector3 edge = main.ViewportToWorldPoint(new Vector3(vx, 0.5f, 10));
            Transform target = Target(edge.X, edge.Y, edge.Z);
            m.ShowDamageText("still", 5, target);
            Assert.False(m.UsingList!.isVisible);
            Assert.Null(m.UsingList.m_SpriteHead);
        }

        Vector3 at = main.ViewportToWorldPoint(new Vector3(1, 0.5f, 10));
        m.ShowDamageText("follow", 5, Target(at.X, at.Y, at.Z));
        DamageTextObject followed = m.UsingList!;
        m.Update();
        Assert.NotSame(followed, m.UsingList);

        // A visible number gets its glyphs centred at the projected point.
        m.ShowDamageText("still", 5, Target());
        Assert.True(m.UsingList!.isVisible);
        Assert.NotNull(m.UsingList.m_SpriteHead);
    }

    [Fact]
    public void TheMesh_DrawsTheOccupiedSlotsQuads_InSlotOrder()
    {
        (DamageTextManager m, DamageTextMesh mesh) = ThreeNumbers();
        mesh.RemoveSpriteFromMesh(mesh.SlotAt(1)!);
        DamageTextMeshManager.Instance.UpdateMesh();
        Assert.Equal([0, 1, 2, 2, 3, 0, 8, 9, 10, 10, 11, 8], mesh.Mesh!.GetTriangles(0));

        m.HideAllDamageText(true);
        DamageTextMeshManager.Instance.UpdateMesh();
        Assert.Empty(mesh.Mesh.GetTriangles(0));
    }

    [Fact]
    public void HideAll_EmptiesTheMeshes_AndSwallowsNumbersUntilShownAgain()
    {
        DamageTextManager m = Init(Style("attck"));
        Transform target = Target();
        m.ShowDamageText("attck", 42, target);
        DamageTextMeshManager.Instance.UpdateMesh();
        DamageTextMesh mesh = DamageTextMeshManager.Instance.MeshOf(0)!;
        Assert.True(mesh.Renderer!.Enabled);

        m.HideAllDamageText(true);
        Assert.Null(m.UsingList);
        Assert.Equal(0, mesh.SpriteNumb);
        DamageTextMeshManager.Instance.UpdateMesh();
        Assert.False(mesh.Renderer.Enabled);
        m.ShowDamageText("attck", 42, target);
        Assert.Null(m.UsingList);

        m.HideAllDamageText(false);
        m.ShowDamageText("attck", 42, target);
        DamageTextMeshManager.Instance.UpdateMesh();
        Assert.True(mesh.Renderer.Enabled);
    }

    [Fact]
    public void FinishedNumbers_GoBackToThePool_WithTheirReferencesDropped()
    {
        DamageTextManager m = Init(Style("attck"));
        Transform target = Target(), enemy = Target(3);
        m.ShowDamageText("attck", 77, target, default, enemy, -1);
        DamageTextObject o = m.UsingList!;
        _env.Resources.AdvanceGameTime(1.1f);
        m.Update();
        Assert.Null(m.UsingList);
        Assert.Equal((null, null, null, null, null), (o.transform, o.enemy, o.m_Mesh, o.m_SpriteHead, o.animationCurve));
        Assert.Equal(0, DamageTextMeshManager.Instance.MeshOf(0)!.SpriteNumb);

        // The pooled object is reused for the next number.
        m.ShowDamageText("attck", 1, target);
        Assert.Same(o, m.UsingList);
    }

    [Fact]
    public void ADestroyedTarget_ReleasesItsNumber_AndDestroyTakesGlyphsOutOfTheMeshes()
    {
        DamageTextManager m = Init(Style("attck"));
        Transform target = Target(), other = Target();
        m.ShowDamageText("attck", 12, target);
        m.ShowDamageText("attck", 34, other);
        SceneObject.DestroyImmediate(target.SceneObject);
        m.Update();
        Assert.Null(m.UsingList!.next);
        Assert.Equal(2, DamageTextMeshManager.Instance.MeshOf(0)!.SpriteNumb);

        m.Destroy();
        Assert.Equal(0, DamageTextMeshManager.Instance.MeshOf(0)!.SpriteNumb);
        Assert.Null(m.UsingList);
    }

    [Theory]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.5f, 128)]
    public void AlphaBytes_AreRoundedAndClamped(float curveAlpha, int expected)
    {
        DamageTextManager m = Init(Style("attck", alpha: curveAlpha));
        m.ShowDamageText("attck", 3, Target());
        Assert.Equal(expected, m.UsingList!.alpha);
        Assert.All(m.UsingList.m_SpriteHead!.colors, c => Assert.Equal(expected, c.A));
    }

    [Fact]
    public void MeshesSortByStyle_MinimumPlusCountMinusIndex()
    {
        DamageTextManager m = Init(Style("a"), Style("b"), Style("c"));
        Transform target = Target();
        m.ShowDamageText("a", 1, target);
        m.ShowDamageText("c", 1, target);
        DamageTextMeshManager mm = DamageTextMeshManager.Instance;
        Assert.Equal((6, 4), (mm.MeshOf(0)!.Renderer!.SortingOrder, mm.MeshOf(2)!.Renderer!.SortingOrder));
        Assert.Equal(("DamageTextMesh_0", Layers.k_UILayer), (mm.MeshOf(0)!.MeshObject!.Name, mm.MeshOf(0)!.MeshObject!.Layer));
        Assert.Same(_font.Atlas, mm.MeshOf(0)!.Renderer!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void BadKeysStylesAndValues_AreReportedOnTheConsole_AndShowNothing()
    {
        DamageTextAnimation bare = Style("bare", sets: 0);
        DamageTextManager m = Init(Style("attck"), bare);
        Transform target = Target();
        m.ShowDamageText("nope", 1, target);
        m.ShowDamageText(5, 1, target);
        m.ShowDamageText(-1, 1, target);
        m.ShowDamageText(1, 1, target);
        Assert.Null(m.UsingList);

        m.ShowDamageText("attck", -5, target);
        Assert.Null(m.UsingList!.m_SpriteHead);
        m.ShowDamageText("attck", "7x", target);
        Assert.Equal(2, Glyphs(m.UsingList!).Count);

        string[] texts = _env.Log.Console.Select(c => c.Text).ToArray();
        Assert.Contains("[DamageTextManager](Init)style has no curves:[bare]", texts);
        Assert.Contains("[DamageTextManager](ShowDamageText)Invalid key:[nope]", texts);
        Assert.Contains("[DamageTextManager](ShowDamageText)Invalid fontType:[5]", texts);
        Assert.Contains("[DamageTextManager](ShowDamageText)Invalid fontType:[-1]", texts);
        Assert.Contains("[DamageTextManager](ShowDamageText)Invalid fontType:[1]", texts);
        Assert.Contains("伤害值小于0", texts);
    }

    [Fact]
    public void AMissingDigit_IsLeftOutWithAWarning()
    {
        var glyphs = new List<KeyValuePair<int, GlyphMetrics>> { new('1', new GlyphMetrics(8, 0, 0, 8, 10, new RectF(0, 0, 8, 10))) };
        DamageTextAnimation style = Style("attck");
        style.font = Font.FromBitmap("ones", new Texture2D(8, 10), 10, glyphs);
        DamageTextManager m = Init(style);
        m.ShowDamageText("attck", 121, Target());
        Assert.Equal(2, Glyphs(m.UsingList!).Count);
        Assert.Contains(_env.Log.Console, c => c.Text == "font ones is not contain char 2 info !");
    }
}
