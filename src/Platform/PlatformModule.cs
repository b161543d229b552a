using System.Runtime.CompilerServices;
using Platform.Animation;
using Platform.Audio;
using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Navigation.Internal;
using Platform.Physics.Internal;
using Platform.Skeletal;
using Platform.Timeline;
using Platform.Tweening;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace Platform;

/// <summary>
/// What the platform assembly registers when it loads, in one place: its content kinds, its process-wide event
/// wiring, and its subsystems with the frame phase and the order within the phase that each runs in.
/// </summary>
internal static class PlatformModule
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host or content look-up can ask for them.")]
    internal static void Register()
    {
        AnimationClipContentKind.Register();
        AudioContentKind.Register();
        SpriteAtlasContentKind.Register();
        SkeletonJson.Register();
        TimelineJson.Register();
        BitmapFontContentKind.Register();
        FontContentKind.Register();

        UINotifications.Hook();
        UIRenderPass.HookCulling();

        HostSubsystems.Register(
            new SubsystemSlot(ContentSubsystem.Instance, FramePhase.PreUpdate, 0),
            new SubsystemSlot(PlayableGraph.HostSubsystem, FramePhase.Update, 0),
            new SubsystemSlot(TweenManager.HostSubsystem, FramePhase.Update, 1),
            new SubsystemSlot(Animator.HostSubsystem, FramePhase.Animation, 0),
            new SubsystemSlot(SkeletonAnimation.HostSubsystem, FramePhase.Animation, 1),
            new SubsystemSlot(UISystem.HostSubsystem, FramePhase.PostLateUpdate, 0),
            new SubsystemSlot(DeviceSubsystem.HostSubsystem),
            new SubsystemSlot(InputSubsystem.HostSubsystem),
            new SubsystemSlot(NavigationSubsystem.HostSubsystem),
            new SubsystemSlot(PhysicsSubsystem.HostSubsystem));
    }
}
