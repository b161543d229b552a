using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class TransformAxisTests
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    public static TheoryData<string, Vector3> Axes => new()
    {
        { "forward", Vector3.UnitX },
        { "forward", new Vector3(0, -1, 0) },
        { "up", Vector3.UnitZ },
        { "up", new Vector3(0, -1, 0) },
        { "right", Vector3.UnitY },
        { "right", new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void SettingAnAxis_TurnsTheTransformOntoIt(string axis, Vector3 direction)
    {
        using var host = new HeadlessHost();
        host.Start();
        var parent = new SceneObject("Parent");
        parent.Transform.Rotation = MathQ.Euler(0, 30, 0);
        var t = new SceneObject("T").Transform;
        t.SetParent(parent.Transform, false);
        switch (axis)
        {
            case "forward":
                t.Forward = direction * 3;
                Near(direction, t.Forward);
                break;
            case "up":
                t.Up = direction;
                Near(direction, t.Up);
                break;
            default:
                t.Right = direction;
                Near(direction, t.Right);
                break;
        }
    }

    [Fact]
    public void LookAt_WithAnUpVector_AndRotationsAboutLocalOrWorldAxes()
    {
        using var host = new HeadlessHost();
        host.Start();
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(0, 0, 10), Vector3.UnitX);
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Up);

        // Tilted 90° about X (forward points down): a turn about the tilted own Y axis swings forward sideways, a turn
        // about the world's Y axis leaves the downward forward and swings the right axis instead.
        var local = new SceneObject("Local").Transform;
        var world = new SceneObject("World").Transform;
        local.Rotation = world.Rotation = MathQ.Euler(90, 0, 0);
        local.Rotate(Vector3.UnitY, 90, Space.Self);
        world.Rotate(Vector3.UnitY, 90, Space.World);
        Near(new Vector3(1, 0, 0), local.Forward);
        Near(new Vector3(0, 0, 1), local.Up);
        Near(new Vector3(0, -1, 0), world.Forward);
        Near(new Vector3(0, 0, -1), world.Right);

        // A zero axis changes nothing.
        Quaternion before = world.Rotation;
        world.Rotate(Vector3.Zero, 45, Space.World);
        Assert.Equal(before, world.Rotation);
    }

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(720, 720, ScreenOrientation.Portrait)]
    public void ADesktopWindow_IsHeldAsItsShapeSays(int w, int h, ScreenOrientation expected)
    {
        Assert.Equal(expected, Screen.OrientationOfSize(w, h));
        int ow = Screen.Width, oh = Screen.Height;
        ScreenOrientation previous = Screen.Orientation;
        try
        {
            Screen.SetResolution(w, h);
            Screen.Orientation = ScreenOrientation.AutoRotation;
            Assert.Equal(expected, Screen.Orientation);
        }
        finally
        {
            Screen.SetResolution(ow, oh);
            Screen.Orientation = previous;
        }
    }
}
