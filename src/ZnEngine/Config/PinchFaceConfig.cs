using Platform.Content;

namespace ZnEngine.Core;

/// <summary>Face-shaping sliders per face part; kept for the content, not read by the client.</summary>
public sealed class PinchFaceConfig : DataAsset
{
    public List<PinchData> faceDataList = new();
    public List<PinchData> eyeDataList = new();
    public List<PinchData> eyebrowDataList = new();
    public List<PinchData> noseDataList = new();
    public List<PinchData> lipsFaceDataList = new();
    public List<PinchData> earDataList = new();
    public List<PinchData> hairDataList = new();
}
