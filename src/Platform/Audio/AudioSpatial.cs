using System.Numerics;

namespace Platform.Audio;

/// <summary>How a 3D source is heard from a listener: distance roll-off and stereo pan by direction.</summary>
public static class AudioSpatial
{
    /// <summary>
    /// Logarithmic roll-off: full volume up to <paramref name="minDistance"/>, then min/distance, held at its value at
    /// <paramref name="maxDistance"/> beyond it.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 0.0001f);
        float max = Math.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    /// <summary>Pan -1 (left) .. 1 (right) of a source at <paramref name="source"/> heard from a listener at <paramref name="listener"/> facing with <paramref name="listenerRight"/> to its right.</summary>
    public static float Pan(Vector3 source, Vector3 listener, Vector3 listenerRight)
    {
        Vector3 to = source - listener;
        float length = to.Length();
        if (length < 1e-4f || listenerRight.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        return Math.Clamp(Vector3.Dot(to / length, Vector3.Normalize(listenerRight)), -1f, 1f);
    }
}
