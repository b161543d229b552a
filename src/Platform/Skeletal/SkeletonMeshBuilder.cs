using System.Numerics;
using Platform.Rendering;

namespace Platform.Skeletal;

/// <summary>Turns a posed skeleton into quads: four corners, uvs and colours per visible region, slots in draw order.</summary>
/// <remarks>The buffers grow to the largest pose seen and are then reused, so a steady pose allocates nothing.</remarks>
internal sealed class SkeletonMeshBuilder
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();
    public int VertexCount;
    public int IndexCount;

    /// <summary>Fills the buffers; positions are skeleton units × <paramref name="scale"/> in the x-y plane.</summary>
    public void Build(Skeleton skeleton, float scale, Color tint)
    {
        IReadOnlyList<Slot> slots = skeleton.Slots;
        int quads = 0;
        for (int n = 0; n < slots.Count; n++)
        {
            if (slots[n].Attachment is not null)
            {
                quads++;
            }
        }

        Ensure(quads);
        Span<Vector2> corners = stackalloc Vector2[4];
        int v = 0, i = 0;
        Color skeletonColor = skeleton.Color * tint;
        for (int n = 0; n < slots.Count; n++)
        {
            Slot s = slots[n];
            if (s.Attachment is not { } a)
            {
                continue;
            }

            a.LocalCorners(corners);
            Color c = skeletonColor * s.Color * a.Color;
            Vector4 uv = a.UV;
            for (int k = 0; k < 4; k++)
            {
                Vector2 w = s.Bone.LocalToWorld(corners[k]);
                Positions[v + k] = new Vector3(w.X * scale, w.Y * scale, 0);
                Colors[v + k] = c;
            }

            UVs[v] = new Vector2(uv.X, uv.Y);
            UVs[v + 1] = new Vector2(uv.Z, uv.Y);
            UVs[v + 2] = new Vector2(uv.Z, uv.W);
            UVs[v + 3] = new Vector2(uv.X, uv.W);
            Indices[i] = v;
            Indices[i + 1] = v + 2;
            Indices[i + 2] = v + 1;
            Indices[i + 3] = v;
            Indices[i + 4] = v + 3;
            Indices[i + 5] = v + 2;
            v += 4;
            i += 6;
        }

        VertexCount = v;
        IndexCount = i;
    }

    private void Ensure(int quads)
    {
        if (Positions.Length >= quads * 4)
        {
            return;
        }

        Positions = new Vector3[quads * 4];
        UVs = new Vector2[quads * 4];
        Colors = new Color[quads * 4];
        Indices = new int[quads * 6];
    }
}
