using System.Numerics;
using Client.Demo;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;
using ZnEngine.Rendering;

namespace Client.Tests;

/// <summary>The sample game in a window: its feature demos one at a time, and its HUD at several window sizes.</summary>
public sealed class SampleWindowTests
{
    /// <summary>The HUD's parts by their path under its safe area, the console's frame and the joystick.</summary>
    private static readonly string[] s_HudParts = ["Coins", "MenuButton", "KeyHint", "AttackButton", "ShotButton", "Chat"];

    public static TheoryData<string> Demos => new(SampleDemos.Names(Repo.ContentFolder));

    [WindowTheory]
    [MemberData(nameof(Demos))]
    public void Demo_StartedStraightInto_OpensAlone_AndItsCloseButtonClosesIt(string name)
    {
        using var session = new SampleSession(1280, 720, name);
        Button? close = null;
        Assert.True(session.RunUntil(() => (close = CloseButton(name)) is not null, 30), $"{name}: no close button\n{session.Log}");

        // One window at a time: the demo's own (none for the debug panel, which has a camera of its own), and no veil.
        Assert.Equal(name == "debug" ? 0 : 1, SampleSession.Windows(1).Count);
        Assert.Equal(name, Current());
        Assert.False(session.Logged("guide shown"));

        SampleSession.Press(close!);
        Assert.True(session.RunUntil(() => session.Logged($"[SampleMenu.lua](Close)[{name}]"), 10), $"{name}: its close button did not close it");
        Assert.True(session.RunUntil(() => SampleSession.Windows(1).Count == 0 && DebugPanelClosed(), 5), $"{name}: a window stayed");

        // The menu opens it again.
        SampleSession.Lua($"require('SampleMenu').Open('{name}')");
        Assert.True(session.RunUntil(() => CloseButton(name) is not null, 30), $"{name}: did not open again");
    }

    [WindowFact]
    public void Hud_KeepsItsPartsApart_AndLeavesMostOfTheScreenToTheWorld_AtThreeSizes()
    {
        // Narrow, the usual, and wide (the virtual screen of the window tests is 1280 x 720).
        foreach ((int width, int height) in new[] { (960, 600), (1280, 720), (1200, 500) })
        {
            CheckHud(width, height);
        }
    }

    [WindowFact]
    public void Ground_ShowsItsGreenChecker_WhileTheOverdrawViewsHeatMapStandsInTheScene()
    {
        using var session = new SampleSession(1280, 720);
        Assert.True(session.RunUntil(() => SceneObject.Find(OverDrawGrabPassFeature.k_LastPassCameraName) is not null, 30), session.Log);
        SampleSession.Lua("require('SampleGuide').Finish()");
        session.Host.RunFrame();

        // The ground's points on screen, a metre apart: many show the checker's green (walls, figures and the pond hide
        // the rest) and hardly any the heat map's near-black blue, as the overdraw view is off.
        Camera main = Camera.Main!;
        Color32[] pixels = WindowFrames.Capture(session.Host, 1280, 720);
        var seen = new List<Color32>();
        for (int x = -11; x <= 11; x++)
        {
            for (int z = -11; z <= 11; z++)
            {
                Vector3 sp = main.WorldToScreenPoint(new Vector3(x, 0, z));
                if (sp.Z > 0 && sp.X >= 0 && sp.X < 1280 && sp.Y >= 0 && sp.Y < 720)
                {
                    seen.Add(pixels[((int)sp.Y * 1280) + (int)sp.X]);
                }
            }
        }

        int green = seen.Count(c => c.G > c.B + 10 && c.G > c.R);
        int dark = seen.Count(c => Math.Max(c.R, Math.Max(c.G, c.B)) < 40);
        Assert.True(seen.Count >= 50 && green * 4 > seen.Count && dark * 10 < seen.Count, $"of {seen.Count} ground points {green} green, {dark} dark");
    }

    private static void CheckHud(int width, int height)
    {
        using var session = new SampleSession(width, height);
        Assert.True(session.RunUntil(() => Parts(session).Count == s_HudParts.Length + 2, 30), session.Log);
        Dictionary<string, Vector4> parts = Parts(session);
        var screen = new Vector4(0, 0, width, height);
        foreach ((string name, Vector4 r) in parts)
        {
            Assert.True(Inside(r, screen), $"{name} leaves the {width}x{height} screen: {r}");
            foreach ((string other, Vector4 o) in parts)
            {
                Assert.True(string.CompareOrdinal(name, other) >= 0 || !Overlap(r, o), $"{name} {r} overlaps {other} {o} at {width}x{height}");
            }
        }

        // The guide's veil covers the first start; with it gone and no window open, the world shows on most of the screen.
        SampleSession.Lua("require('SampleGuide').Finish()");
        session.Host.RunFrame();
        Assert.Empty(SampleSession.Windows(1));
        Assert.True(Covered(parts.Values, width, height) < 0.5, $"the HUD covers {Covered(parts.Values, width, height):P0} of {width}x{height}");
    }

    private static Button? CloseButton(string name)
    {
        if (name == "debug")
        {
            var panel = ZnEngine.Rendering.DebugRenderFeature.GetCurrentDebugRenderFeature()?.uiCamera;
            return panel is { ActiveInHierarchy: true } ? SampleSession.FindButton(panel.Transform, "关闭") : null;
        }

        return SampleSession.Windows(1).Select(w => SampleSession.FindButton(w, "关闭")).FirstOrDefault(b => b is not null);
    }

    private static bool DebugPanelClosed() => ZnEngine.Rendering.DebugRenderFeature.GetCurrentDebugRenderFeature()?.uiCamera is not { ActiveInHierarchy: true };

    private static string? Current()
    {
        SampleSession.Lua("SampleSessionCurrent = require('SampleMenu').Current()");
        return ZnEngine.Core.LuaManager.Instance.LuaState!.GetGlobal<string>("SampleSessionCurrent");
    }

    private static Dictionary<string, Vector4> Parts(SampleSession session)
    {
        var parts = new Dictionary<string, Vector4>();
        if (SampleSession.Hud is { } hud)
        {
            foreach (string path in s_HudParts)
            {
                if (hud.Find(path) is RectTransform { SceneObject.ActiveInHierarchy: true } rect)
                {
                    parts[path] = SampleSession.ScreenRect(rect);
                }
            }
        }

        if (SampleSession.Windows(4).FirstOrDefault(w => w.Name.StartsWith("Joystick", StringComparison.Ordinal)) is RectTransform stick)
        {
            parts["Joystick"] = SampleSession.ScreenRect(stick);
        }

        if (ZnEngine.UI.UIManager.Instance.GetCameraByType(ZnEngine.UI.UIManager.CameraType.UICamera)?.Transform is { } camera)
        {
            for (int i = 0; i < camera.ChildCount; i++)
            {
                if (camera.GetChild(i).Name.StartsWith("Console", StringComparison.Ordinal) && camera.GetChild(i).Find("Frame") is RectTransform frame)
                {
                    parts["Clock"] = SampleSession.ScreenRect(frame);
                }
            }
        }

        return parts;
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private static bool Inside(Vector4 r, Vector4 screen) => r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.Z <= screen.Z + 0.5f && r.W <= screen.W + 0.5f;

    /// <summary>The share of the screen's pixels under any of the rectangles.</summary>
    private static double Covered(IEnumerable<Vector4> rects, int width, int height)
    {
        var covered = new bool[width * height];
        foreach (Vector4 r in rects)
        {
            for (int y = Math.Max(0, (int)r.Y); y < Math.Min(height, (int)MathF.Ceiling(r.W)); y++)
            {
                for (int x = Math.Max(0, (int)r.X); x < Math.Min(width, (int)MathF.Ceiling(r.Z)); x++)
                {
                    covered[(y * width) + x] = true;
                }
            }
        }

        return covered.Count(c => c) / (double)covered.Length;
    }
}
