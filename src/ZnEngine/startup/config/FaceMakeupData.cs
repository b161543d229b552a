using System.Numerics;

namespace ZnEngine.Core;

/// <summary>The layers of one face make-up: placement ("bias") and alpha of each layer.</summary>
public sealed class FaceMakeupData
{
    public Vector4 eyeLinearBias;
    public float eyeLinearAlpha = 1.0f;
    public Vector4 tattooBias;
    public float tattooAlpha = 1.0f;
    public float tattooAngle;
    public Vector4 contourBias;
    public float contourAlpha = 1.0f;
    public Vector4 blushBias;
    public float blushAlpha = 1.0f;
    public Vector4 lipsBias;
    public float lipsAlpha = 1.0f;
    public Vector4 eyelidBias;
    public float eyelidAlpha = 1.0f;
    public Vector4 eyeshadowBias;
    public float eyeshadowAlpha = 1.0f;
    public Vector4 eyebrowBias;
    public float eyebrowAlpha = 1.0f;
    public Vector4 spotBias;
    public float spotAlpha = 1.0f;
    public float irisScale = 2.5f;
    public float pupilSize = 0.7f;
}
