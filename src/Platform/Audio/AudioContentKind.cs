using Platform.Content;

namespace Platform.Audio;

/// <summary>Sounds as content: an "audio" entry is the clip's data document (its sample layout and sample file).</summary>
internal static class AudioContentKind
{
    internal static void Register()
    {
        ContentKind json = ContentKinds.Get("json");
        ContentKinds.Register(new ContentKind(
            "audio",
            nameof(AudioClip),
            typeof(AudioClip),
            Loader: (e, requested) => json.Loader!(e, requested == typeof(object) ? typeof(AudioClip) : requested),
            BuildStep: ContentKinds.CheckJson));
    }
}
