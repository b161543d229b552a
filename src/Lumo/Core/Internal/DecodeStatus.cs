namespace Lumo.Internal;

/// <summary>Outcome of taking one frame from received bytes.</summary>
internal enum DecodeStatus
{
    Frame,
    NeedMoreData,
    Error,
}
