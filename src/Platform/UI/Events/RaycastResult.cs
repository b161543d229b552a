using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Platform.UI.Events;

/// <summary>One hit of a raycast, with what decides its order.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public float Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} depth {Depth} order {SortingOrder}" : "none";
}
