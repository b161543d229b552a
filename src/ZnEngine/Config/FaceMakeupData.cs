using System.Numerics;
using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>The layers of one face make-up: each with a texture, a placement ("bias"), a tint and an alpha.</summary>
public sealed class FaceMakeupData
{
    // face
    public Texture? faceMainTex;

    // eye line
    public Texture? eyeLinearTex;
    public Vector4 eyeLinearBias;
    public Color eyeLinearColor = Color.White;
    public float eyeLinearAlpha = 1.0f;

    // tattoo
    public Texture? tattooTex;
    public Vector4 tattooBias;
    public Color tattooColor = Color.White;
    public float tattooAlpha = 1.0f;
    public float tattooAngle;

    // contour
    public Texture? contourTex;
    public Vector4 contourBias;
    public float contourAlpha = 1.0f;

    // blush
    public Texture? blushTex;
    public Vector4 blushBias;
    public Color blushColor = Color.White;
    public float blushAlpha = 1.0f;

    // lips
    public Texture? lipsTex;
    public Vector4 lipsBias;
    public Color lipsColor = Color.White;
    public float lipsAlpha = 1.0f;

    // eyelid
    public Texture? eyelidTex;
    public Vector4 eyelidBias;
    public float eyelidAlpha = 1.0f;

    // eye shadow
    public Texture? eyeshadowTex;
    public Vector4 eyeshadowBias;
    public Color eyeshadowColor = Color.White;
    public float eyeshadowAlpha = 1.0f;

    // eyebrow
    public Texture? eyebrowTex;
    public Vector4 eyebrowBias;
    public Color eyebrowColor = Color.White;
    public float eyebrowAlpha = 1.0f;

    // spot
    public Texture? spotTex;
    public Vector4 spotBias;
    public Color spotColor = Color.White;
    public float spotAlpha = 1.0f;

    // eye
    public Texture? irisTex;
    public Color irisColor = Color.White;
    public Color scleraColor = Color.White;
    public float irisScale = 2.5f;
    public float pupilSize = 0.7f;
    public Texture? corneaTex;
}
