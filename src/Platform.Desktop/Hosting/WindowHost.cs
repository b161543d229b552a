using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Raylib_cs;

namespace Platform.Desktop.Hosting;

using Platform.Hosting;
using Platform.Desktop.Rendering;

/// <summary>A host with a real desktop window on Raylib; time is the wall clock.</summary>
public class WindowHost : Host
{
    private bool _open;

    public WindowHost(HostOptions? options = null)
        : base(options)
    {
    }

    public override bool IsHeadless => false;

    /// <summary>A plain message drawn over the whole frame while set (first line the title); null draws the frame as usual.</summary>
    public string? Notice { get; set; }

    /// <summary>Colour the back buffer is cleared to before the renderers draw.</summary>
    public Color32 ClearColor { get; set; } = new(20, 24, 32, 255);

    protected override IClock CreateClock() => new RealClock();

    protected override IInputSource CreateInputSource() => new RaylibInputSource();

    protected override IRenderBackend CreateRenderBackend() => new RaylibBackend();

    protected override bool OutputClosed => _open && Raylib.WindowShouldClose();

    public override IClipboard? WindowClipboard => _open && Raylib.IsWindowReady() ? Hosting.WindowClipboard.Instance : null;

    protected override void OpenOutput()
    {
        DesktopModule.InstallReaders();
        string? noDisplay = DisplayProbe.Check();
        if (noDisplay is not null)
        {
            throw new WindowUnavailableException(noDisplay);
        }

        // Before the start below: a start the display refuses then returns instead of crashing, so it can be retried.
        GlEntryPoints.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (Time.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        // A display that answers can still refuse a window for a moment (a busy server, a context it cannot give
        // yet): a few short retries before the start is failed.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(200 * attempt);
            }

            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
            if (Raylib.IsWindowReady())
            {
                break;
            }
        }

        if (!Raylib.IsWindowReady())
        {
            // The display answered but gave no window (another client holds it, no GL context): report it instead of
            // running frames into a window that is not there.
            throw new WindowUnavailableException("the window could not be opened on the display");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        ApplyFrameRate();
    }

    protected override void CloseOutput()
    {
        if (_open)
        {
            _open = false;
            if (PassProfile.Enabled)
            {
                PassProfile.LogReport();
            }

            Raylib.CloseWindow();
        }
    }

    private int _appliedFrameRate = int.MinValue;

    private void ApplyFrameRate()
    {
        if (_appliedFrameRate != Time.TargetFrameRate)
        {
            _appliedFrameRate = Time.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, Time.TargetFrameRate));
        }
    }

    protected override void Present(string? capturePath)
    {
        if (Screen.ResolutionRequested)
        {
            Screen.ResolutionRequested = false;
            Raylib.SetWindowSize(Screen.Width, Screen.Height);
        }

        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // A desktop window has no sensor: wider than tall reads as landscape, so a resize across the square turns it.
        Screen.Orientation = Screen.OrientationOfSize(Screen.Width, Screen.Height);
        ApplyFrameRate();
        bool profile = PassProfile.Enabled;
        if (profile)
        {
            PassProfile.Enter("frame start");
        }

        Raylib.BeginDrawing();
        var backend = RenderBackend as RaylibBackend;
        if (backend is not null)
        {
            // Left to the backend: a camera's final blit over the whole window makes the clear unnecessary.
            backend.RequestScreenClear(ClearColor);
        }
        else
        {
            Raylib.ClearBackground(new Raylib_cs.Color(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
        }

        RenderSystem.RenderFrame();
        backend?.FlushScreenClear();
        if (profile)
        {
            PassProfile.Enter("draw steps after the cameras");
        }

        RunDrawSteps();
        if (Notice is not null)
        {
            WindowNotice.Draw(Notice);
        }

        if (capturePath is not null)
        {
            bool written = RenderBackend?.SaveScreenshot(capturePath) ?? false;
            if (!written && string.Equals(capturePath, Options.ScreenshotPath, StringComparison.Ordinal))
            {
                // The screenshot the run was started for is its result: not writing it is a failed run.
                Application.Quit(1);
            }
        }

        if (profile)
        {
            PassProfile.Enter("swap and frame pacing");
        }

        Raylib.EndDrawing();
        if (profile)
        {
            PassProfile.EndFrame();
        }
    }

    /// <summary>Reads mouse, keys, wheel and typed text from the window; y is flipped to a bottom-left origin.</summary>
    private sealed class RaylibInputSource : IInputSource
    {
        private static readonly (KeyCode Code, KeyboardKey Key)[] s_Keys = BuildKeys();

        public void Poll(InputState state)
        {
            Vector2 mouse = Raylib.GetMousePosition();
            state.MousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
            state.ScrollDelta = new Vector2(0, Raylib.GetMouseWheelMove());
            state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            foreach ((KeyCode code, KeyboardKey key) in s_Keys)
            {
                state.SetKey(code, Raylib.IsKeyDown(key));
            }

            int ch;
            while ((ch = Raylib.GetCharPressed()) != 0)
            {
                state.AddTypedText(char.ConvertFromUtf32(ch));
            }
        }

        private static (KeyCode, KeyboardKey)[] BuildKeys()
        {
            var list = new List<(KeyCode, KeyboardKey)>
            {
                (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
                (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
                (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
                (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
                (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
                (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
                (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
                (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
                (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            };
            for (int i = 0; i < 26; i++)
            {
                list.Add((KeyCode.A + i, KeyboardKey.A + i));
            }

            for (int i = 0; i < 10; i++)
            {
                list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            }

            for (int i = 0; i < 12; i++)
            {
                list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
            }

            return list.ToArray();
        }
    }
}

/// <summary>The desktop window could not be opened (no display, or no OpenGL on it).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException()
    {
    }

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
