/*
 * Checks how a sprite's hurt flash, dissolve and shader keywords act on the materials of its
 * model, and that the shared materials come back when the sprite is destroyed. The tests build a
 * model with the inherited fixture, call the sprite and compare materials by reference, which
 * tells a copy from the shared original. Effects that take time move only as Frames runs host
 * frames and updates the sprite.
 */
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Skeletal;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Look;

[Collection("Logger")]
public class MaterialComponentTests : LookFixture
{
    /// <summary>
    /// Runs the host frame first and the object's own update after it, so n counts the updates an
    /// effect has received.
    /// </summary>
    private void Frames(ZnObject2D e, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.RunFrame();
            e.Update();
        }
    }

    [Fact]
    public void Flash_OnAModelWithoutRoleMaterials_ChangesNothing_AndStopsOnTime()
    {
        var plain = new Material(PlainShader);
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Plain", plain, skeleton: false));
        MeshRenderer r = sprite.GetModel()!.GetComponentInChildren<MeshRenderer>()!;
        sprite.PlayHurtHighlight(0);
        Assert.True(sprite.HurtHighlightComponent!.IsPlaying);
        Assert.Same(plain, r.SharedMaterial);
        Assert.Empty(plain.ShaderKeywords);
        // The flash still runs after 29 updates and has ended after 31, so the check does not pin
        // which of the two last updates ends it.
        Frames(sprite, 29);
        Assert.True(sprite.HurtHighlightComponent.IsPlaying);
        Frames(sprite, 2);
        Assert.False(sprite.HurtHighlightComponent.IsPlaying);
        Assert.Same(plain, r.SharedMaterial);

        // The check comes after both calls, so it shows that no flash is left playing, not whether
        // index 1 started one that -1 then ended.
        sprite.PlayHurtHighlight(1);
        sprite.PlayHurtHighlight(-1);
        Assert.False(sprite.HurtHighlightComponent.IsPlaying);
    }

    [Fact]
    public void Keywords_CopyOnce_WithoutSkeletonTheRendererTakesTheCopies_DestroyRestores()
    {
        var role = new Material(RoleShader) { Name = "Role" };
        var other = new Material(PlainShader) { Name = "Other" };
        SceneObject model = SkeletalModel("Mesh", role, skeleton: false);
        MeshRenderer r = model.GetComponentInChildren<MeshRenderer>()!;
        r.SharedMaterials = new[] { role, other };
        ZnSprite2D sprite = Modelled<ZnSprite2D>(model);
        ComponentMaterial m = sprite.MaterialComponent!;

        // Turning a keyword off before one was turned on makes no copies: the renderer still holds
        // role itself.
        m.DisableRoleMaterialKeyword("_FLASH_ON");
        Assert.Same(role, r.SharedMaterials[0]);
        // The first enable swaps copies into the renderer. The keyword lands on the copy of role
        // only, and role itself stays unchanged.
        m.EnableRoleMaterialKeyword("_FLASH_ON");
        Material[] copies = r.SharedMaterials;
        Assert.NotSame(role, copies[0]);
        Assert.True(copies[0].IsKeywordEnabled("_FLASH_ON"));
        Assert.False(copies[1].IsKeywordEnabled("_FLASH_ON"));
        Assert.False(role.IsKeywordEnabled("_FLASH_ON"));
        // Repeating a keyword or adding another must reuse the first copy, since a fresh one would
        // lose the state already set on it.
        m.EnableRoleMaterialKeyword("_FLASH_ON");
        m.EnableRoleMaterialKeyword("_DISSOLVE_ON");
        Assert.Same(copies[0], r.SharedMaterials[0]);
        // The action gets one material although the renderer has two slots and two keywords are
        // on, because the slot with the plain shader is not a role material.
        var seen = new List<Material>();
        m.UpdateRoleMaterials(seen.Add);
        Assert.Equal(new[] { copies[0] }, seen);

        sprite.Destroy();
        Assert.Same(role, r.SharedMaterials[0]);
        Assert.Same(other, r.SharedMaterials[1]);
    }

    [Fact]
    public void WithASkeleton_CopiesGoThroughTheOverrideTable_DisableLeavesTheRenderer()
    {
        var role = new Material(RoleShader) { Name = "Role" };
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", role));
        SkeletonAnimation sa = sprite.GetModel()!.GetComponentInChildren<SkeletonAnimation>()!;
        // The copy sits in the skeleton's override table with the shared material as its key. A
        // host frame runs before the renderer is expected to show it.
        sprite.SetEmission(true);
        Material copy = sa.CustomMaterialOverride[role];
        Assert.True(copy.IsKeywordEnabled("_EMISSION_ON"));
        Host.RunFrame();
        Assert.Same(copy, sa.MeshRenderer!.SharedMaterial);

        // Turning the keyword off changes the copy alone. The renderer keeps its copies until
        // Destroy, which brings role back with no frame in between.
        var before = sa.MeshRenderer.SharedMaterials;
        sprite.SetEmission(false);
        Assert.Equal(before, sa.MeshRenderer.SharedMaterials);
        Assert.False(copy.IsKeywordEnabled("_EMISSION_ON"));

        sprite.Destroy();
        Assert.Empty(sa.CustomMaterialOverride);
        Assert.Same(role, sa.MeshRenderer.SharedMaterial);
    }

    [Fact]
    public void ParticleRenderers_AreNotScanned()
    {
        var role = new Material(RoleShader);
        SceneObject model = SkeletalModel("Fx", role, skeleton: false);
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(model.Transform, false);
        fx.AddComponent<ParticleSystem>();
        // The particle renderer gets the same role material as the mesh, so its absence from the
        // groups is due to its type and not to its material.
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = role;
        ZnSprite2D sprite = Modelled<ZnSprite2D>(model);
        Assert.Single(sprite.MaterialComponent!.RoleMaterialGroups);
        Assert.DoesNotContain(sprite.MaterialComponent.RoleMaterialGroups.Keys, k => k is ParticleSystemRenderer);
    }

    [Fact]
    public void Dissolve_ZeroDuration_CallsBackOnTheNextUpdate_OutOfRangeAtOnce_ScriptStopToo()
    {
        var role = new Material(RoleShader);
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", role, skeleton: false));
        int calls = 0;
        // The duration of type 1 reads 0.001, which a single update uses up. The callback
        // therefore waits for that update and does not run inside the call.
        sprite.PlayDeadDissolve(1, () => calls++);
        Assert.Equal(0.001f, Main.DeadDissolveConfig!.dissolveTypeList[1].duration);
        Assert.Equal(0, calls);
        Frames(sprite, 1);
        Assert.Equal(1, calls);

        // Type 7 runs its callback inside the call, so a caller that waits for the end is not left
        // hanging.
        sprite.PlayDeadDissolve(7, () => calls++);
        Assert.Equal(2, calls);

        sprite.PlayDeadDissolve(0, () => calls++);
        Material copy = sprite.GetModel()!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        Frames(sprite, 15);
        // A value near one half shows the dissolve has not finished, so the third callback comes
        // from the stop and not from the effect's own end.
        Assert.InRange(copy.GetFloat(ShaderConstants._Dissolve), 0.4f, 0.6f);
        sprite.StopDeadDissolve();
        Assert.Equal(3, calls);
        Assert.False(copy.IsKeywordEnabled(ComponentDeadDissolve.k_DissolveKeyword));
    }

    [Fact]
    public void DestroyMidDissolve_NoCallback_EffectsStopBeforeTheMaterialsAreRestored()
    {
        var role = new Material(RoleShader);
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", role, skeleton: false));
        MeshRenderer r = sprite.GetModel()!.GetComponentInChildren<MeshRenderer>()!;
        int calls = 0;
        sprite.PlayHurtHighlight(0);
        sprite.PlayDeadDissolve(0, () => calls++);
        // Both effects work on this one copy. It has to be fetched before Destroy, because
        // afterwards the renderer holds role again.
        Material copy = r.SharedMaterial!;
        Frames(sprite, 3);
        sprite.Destroy();
        Assert.Equal(0, calls);

        // Both keywords went off on the copy before the renderer got its shared material back.
        Assert.False(copy.IsKeywordEnabled(ComponentHurtHighlight.k_HurtHighlightKeyword));
        Assert.False(copy.IsKeywordEnabled(ComponentDeadDissolve.k_DissolveKeyword));
        Assert.Same(role, r.SharedMaterial);
    }
}
