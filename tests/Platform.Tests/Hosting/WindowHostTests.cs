using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Hosting;
using Raylib_cs;
using Platform.Desktop.Hosting;

namespace Platform.Tests.Hosting;

[Trait("Category", "Window")]
public sealed class WindowHostTests
{
    [WindowFact]
    public void TheClipboard_IsTheWindowsWhileItIsOpen_AndInMemoryBeforeAndAfter()
    {
        using var host = new WindowHost(new HostOptions { Width = 160, Height = 100 });
        Assert.Null(host.WindowClipboard);
        Platform.Device.Clipboard.Text = "before";
        host.Start();
        Assert.NotNull(host.WindowClipboard);
        Platform.Device.Clipboard.Text = "剪贴板 window";
        Assert.Equal("剪贴板 window", host.WindowClipboard!.Text);
        Assert.Equal("剪贴板 window", Platform.Device.Clipboard.Text);
        host.Stop();

        // With the window gone the in-memory text is back; the window's never reached it.
        Assert.Null(host.WindowClipboard);
        Assert.Equal("before", Platform.Device.Clipboard.Text);
    }

    /// <summary>
    /// The display answers but the window library gets no window from it: the start fails with a reason after its
    /// retries instead of taking the process down, and the next window opens as usual.
    /// </summary>
    [WindowFact]
    public void AStartTheDisplayRefuses_FailsTheHost_AndTheNextWindowStillOpens()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY")!;

        // Setting a variable gives managed code its own copy of the environment; after that only the window
        // library's view changes, and the display probe still finds the real display.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        NativeEnvironment.Set("DISPLAY", ":4093");
        try
        {
            using var refused = new WindowHost(new HostOptions { Width = 160, Height = 100 });
            var e = Assert.Throws<WindowUnavailableException>(refused.Start);
            Assert.Contains("could not be opened", e.Message, StringComparison.Ordinal);
            Assert.Null(refused.WindowClipboard);
        }
        finally
        {
            NativeEnvironment.Set("DISPLAY", display);
        }

        using var host = new WindowHost(new HostOptions { Width = 160, Height = 100 });
        host.Start();
        Assert.NotNull(host.WindowClipboard);
        host.RunFrame();
    }

    [WindowFact]
    public void Screenshot_SavesTheWindowsRealPixels_AfterTheLastFrame()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zn-shot-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new HostOptions { Width = 320, Height = 200, MaxFrames = 3, ScreenshotPath = path });
        host.AddRenderer(() =>
        {
            Raylib.DrawRectangle(0, 0, 160, 100, new Color(255, 0, 0, 255));
            Raylib.DrawRectangle(160, 100, 160, 100, new Color(0, 0, 255, 255));
        });
        int code = host.Run();
        Assert.Equal(0, code);
        Assert.Equal(3, Time.FrameCount);
        Assert.True(File.Exists(path));

        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(320, image.Width);
            Assert.Equal(200, image.Height);
            Color topLeft = Raylib.GetImageColor(image, 10, 10);
            Color bottomRight = Raylib.GetImageColor(image, 300, 180);
            Assert.Equal((255, 0, 0), (topLeft.R, topLeft.G, topLeft.B));
            Assert.Equal((0, 0, 255), (bottomRight.R, bottomRight.G, bottomRight.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}

/// <summary>The process environment as native libraries read it (the runtime keeps its own copy for managed code).</summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value) => Assert.Equal(0, setenv(name, value, 1));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
