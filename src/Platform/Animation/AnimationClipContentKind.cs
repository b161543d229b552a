using Platform.Content;

namespace Platform.Animation;

/// <summary>Animation clips as content: an "animclip" entry is the clip's data document (length, loop flag, curve bindings).</summary>
internal static class AnimationClipContentKind
{
    internal static void Register()
    {
        ContentKind json = ContentKinds.Get("json");
        ContentKinds.Register(new ContentKind(
            "animclip",
            nameof(AnimationClip),
            typeof(AnimationClip),
            Loader: (e, requested) => json.Loader!(e, requested == typeof(object) ? typeof(AnimationClip) : requested),
            BuildStep: ContentKinds.CheckJson));
    }
}
