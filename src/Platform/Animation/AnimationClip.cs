using Platform.Content;
using Platform.Core;

namespace Platform.Animation;

/// <summary>An animation asset: its length, frame rate, wrap mode, named events and the curves it drives.</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds.</summary>
    public float length;

    public float frameRate = 30f;

    public WrapMode wrapMode = WrapMode.Once;

    public bool legacy;

    /// <summary>Whether the clip repeats when played by an animator state that does not say otherwise.</summary>
    public bool loop;

    /// <summary>Events by time: (seconds, function name).</summary>
    public List<AnimationEventData> events = new();

    /// <summary>The curves of the clip, each bound to a property of an object below the animated root.</summary>
    public List<AnimationCurveBinding> bindings = new();

    /// <summary>The length, or the last key time of the curves when no length was authored.</summary>
    public float ClipLength
    {
        get
        {
            if (length > 0)
            {
                return length;
            }

            float last = 0;
            foreach (AnimationCurveBinding b in bindings)
            {
                AnimationCurve c = b.Curve;
                if (c.Length > 0)
                {
                    last = Math.Max(last, c[c.Length - 1].Time);
                }
            }

            return last;
        }
    }

    /// <summary>Adds a binding of <paramref name="curve"/> to <paramref name="property"/> of the object at <paramref name="path"/>.</summary>
    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        bindings.RemoveAll(b => b.path == path && b.property == property);
        bindings.Add(new AnimationCurveBinding { path = path ?? string.Empty, property = property, Curve = curve });
    }
}

/// <summary>A call an animation makes at a time of its clip.</summary>
public sealed class AnimationEventData
{
    public float time;

    public string functionName = string.Empty;

    public string stringParameter = string.Empty;

    public float floatParameter;

    public int intParameter;
}

/// <summary>One curve of a clip and the property it drives.</summary>
/// <remarks>
/// <see cref="path"/> is the child path below the animated root ("" for the root itself, "a/b" for a grandchild).
/// <see cref="property"/> is one of "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z",
/// "active" (on above 0.5), "alpha" (canvas-group alpha), "color.r|g|b|a" (the graphic's colour),
/// "material.NAME.r|g|b|a" (a colour property of the renderer's material) or "material.NAME" (a float property).
/// In documents the keys are arrays [time, value] or [time, value, inTangent, outTangent].
/// </remarks>
public sealed class AnimationCurveBinding
{
    private AnimationCurve? _curve;

    public string path = string.Empty;

    public string property = string.Empty;

    public List<float[]> keys = new();

    public AnimationCurve Curve
    {
        get
        {
            if (_curve is null)
            {
                _curve = new AnimationCurve();
                foreach (float[] k in keys)
                {
                    if (k.Length >= 4)
                    {
                        _curve.AddKey(new Keyframe(k[0], k[1], k[2], k[3]));
                    }
                    else if (k.Length >= 2)
                    {
                        _curve.AddKey(new Keyframe(k[0], k[1]));
                    }
                }
            }

            return _curve;
        }

        set => _curve = value;
    }
}
