using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// The hero mows the meadow: while it walks, the grass at its feet is cut; the key C cuts a quarter circle ahead
/// of it. Each cut that takes grids logs how many.
/// </summary>
public sealed class SampleGrassCutter : Behaviour
{
    public const float k_FeetRadius = 0.8f;
    public const float k_SweepRadius = 3f;
    public const float k_SweepAngle = 90f;

    private const float k_MinStep = 1e-4f;

    private Vector3? m_LastPosition;

    /// <summary>Grids cut since the start.</summary>
    public int CutGridCount { get; private set; }

    protected override void Update()
    {
        if (GrassManager.Instance is not { } grass || ObjectManager.Instance.Hero?.Transform is not { } hero)
        {
            m_LastPosition = null;
            return;
        }

        Vector3 position = hero.Position;
        var feet = new Vector2(position.X, position.Z);
        if (m_LastPosition is { } last && Vector3.DistanceSquared(last, position) > k_MinStep * k_MinStep)
        {
            Report("feet", grass.DestroyGrassCircle(feet, k_FeetRadius).Count);
        }

        m_LastPosition = position;
        if (Input.GetKeyDown(KeyCode.C))
        {
            Vector3 forward = hero.Forward;
            Report("sweep", grass.DestroyGrassSector(feet, new Vector2(forward.X, forward.Z), k_SweepRadius, k_SweepAngle).Count);
        }
    }

    private void Report(string how, int count)
    {
        if (count == 0)
        {
            return;
        }

        CutGridCount += count;
        Logger.LogInfo(string.Format(CultureInfo.InvariantCulture, "[SampleGrassCutter]({0})cut [{1}] grids", how, count));
    }
}
