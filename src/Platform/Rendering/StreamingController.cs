using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Per-camera settings of texture streaming. The desktop renderer keeps every mip level loaded, so nothing reads
/// them; cameras carry the component so that content and code can set them as on a device.
/// </summary>
public sealed class StreamingController : Behaviour
{
    /// <summary>Added to the mip level the camera's view would pick.</summary>
    public float StreamingMipmapBias { get; set; }
}
