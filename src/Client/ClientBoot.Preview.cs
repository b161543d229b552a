using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.EditorExtenstion;

namespace Client;

// The skill preview road: a scene whose one object carries the preview loop, which starts the resource layer and
// its own managers and runs the skill editor's scripts from the data path. As on the boot road, a counted run
// gives the preview its frames once it has started; until then a headless run keeps to real time.
internal static partial class ClientBoot
{
    private static void StartEditorPreview()
    {
        // No boot loader opens a log file here: the preview logs to the console.
        ZnEngine.Core.Logger.SetLogHelper(new ZnEngine.Core.DefaultLogHelper());
        var preview = new SceneObject("SkillPreview");
        EditorPreviewLoop loop = preview.AddComponent<EditorPreviewLoop>();
        if (s_Host is null)
        {
            return;
        }

        var watch = new PreviewWatch(s_Host, loop);
        s_Host.AddPreUpdateHook(watch);
    }

    private sealed class PreviewWatch : IFrameHook
    {
        private readonly Host _host;
        private readonly EditorPreviewLoop _loop;
        private readonly int _frames;
        private readonly int _first = Time.FrameCount;
        private readonly BootPacer? _pacer;

        public PreviewWatch(Host host, EditorPreviewLoop loop)
        {
            _host = host;
            _loop = loop;
            _frames = host.Options.MaxFrames;
            if (_frames > 0)
            {
                host.Options.MaxFrames = _frames + (host is HeadlessHost ? k_HeadlessBootFrameBound : k_BootFrameBound);
            }

            _pacer = host is HeadlessHost headless ? new BootPacer(headless.ManualClock, headless.Options.FixedStep) : null;
        }

        public void OnFrame()
        {
            _pacer?.OnFrame();
            if (_loop.StartError is { } error)
            {
                _host.RemoveHook(this);
                _pacer?.Stop();
                FailStartup("EditorPreview", error.Message);
                return;
            }

            if (!EditorPreviewLoop.IsInit)
            {
                return;
            }

            _host.RemoveHook(this);
            _pacer?.Stop();
            if (_frames > 0)
            {
                _host.Options.MaxFrames = _frames + Time.FrameCount - _first;
            }
        }
    }
}
