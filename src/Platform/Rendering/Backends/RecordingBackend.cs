using Platform.Core;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.Backends;

public enum RecordKind
{
    BeginFrame,
    EndFrame,
    BeginCamera,
    EndCamera,
    BeginPass,
    EndPass,
    SetTarget,
    SetViewport,
    SetScissor,
    Clear,
    Draw,
    DrawInstanced,
    Blit,
    SetGlobal,
    SetKeyword,
    GetTemporary,
    ReleaseTemporary,
    BeginSample,
    EndSample,
    ExecuteBuffer,
    GenerateMips,
}

/// <summary>One logged step; names are the objects' own strings, so recording allocates nothing.</summary>
public readonly record struct RenderRecord(
    RecordKind Kind,
    string Name,
    string Target,
    Material? Material,
    int Pass,
    int Count,
    Renderer? Renderer,
    object? Detail)
{
    /// <summary>The load and store actions of a <see cref="RecordKind.SetTarget"/> record.</summary>
    public TargetActions Actions { get; init; }

    /// <summary>For <see cref="RecordKind.SetTarget"/>: the target whose depth buffer was bound with the colour, if another.</summary>
    public string? DepthTarget { get; init; }

    /// <summary>For <see cref="RecordKind.SetScissor"/>: the rectangle, in the bound target's pixels; none when off.</summary>
    public RectF? Scissor { get; init; }

    /// <summary>For draws: the view matrix the draw used.</summary>
    public System.Numerics.Matrix4x4 View { get; init; }

    /// <summary>For draws: the projection matrix the draw used.</summary>
    public System.Numerics.Matrix4x4 Projection { get; init; }

    /// <summary>For draws: the depth and stencil overrides the draw carried.</summary>
    public RenderStateBlock StateBlock { get; init; }

    /// <summary>For draws: the mesh's <see cref="Mesh.Version"/> when it was drawn.</summary>
    public int MeshVersion { get; init; }

    /// <summary>For draws: the mesh's vertex count when it was drawn.</summary>
    public int VertexCount { get; init; }

    /// <summary>For draws: whether the main-light shadow keyword was on for the draw.</summary>
    public bool ShadowKeyword { get; init; }

    /// <summary>For instanced draws while <see cref="RecordingBackend.KeepInstances"/> is set: a copy of the instance matrices.</summary>
    public System.Numerics.Matrix4x4[]? Instances { get; init; }

    public override string ToString() => Kind switch
    {
        RecordKind.Draw or RecordKind.DrawInstanced => $"{Kind} {Name} mat={Material?.Name} pass={Pass} n={Count} -> {Target}",
        RecordKind.Blit => $"Blit {Name} -> {Target} mat={Material?.Name} pass={Pass}",
        _ => $"{Kind} {Name} {Target}",
    };
}

/// <summary>A backend that draws nothing and logs every pass, target change, draw and property set.</summary>
/// <remarks>
/// The log holds the last frame only unless <see cref="KeepHistory"/> is set. Read-back returns the clear colour
/// of the target's last clear, which is enough for tests that only check the flow.
/// </remarks>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<RenderRecord> _records = new();
    private readonly Dictionary<Texture, Color32> _lastClear = new();
    private string _target = ScreenName;
    private RenderTexture? _targetTexture;

    public const string ScreenName = "<BackBuffer>";

    public string Name => "Recording";

    /// <summary>What the backend reports; tests may narrow it to see how features cope with less.</summary>
    public RenderBackendCapabilities Capabilities { get; set; } = new(Instancing: true, DepthTextures: true, RenderTargetCount: 1, Stencil: true, Compute: false);

    public bool KeepHistory { get; set; }

    /// <summary>Instanced draws keep a copy of their matrices in <see cref="RenderRecord.Instances"/> (off: recording allocates nothing).</summary>
    public bool KeepInstances { get; set; }

    public IReadOnlyList<RenderRecord> Records => _records;

    public int FrameCount { get; private set; }

    /// <summary>Render textures currently created on this "device".</summary>
    public int LiveRenderTextures { get; private set; }

    public void Clear() => _records.Clear();

    public void BeginFrame(int width, int height)
    {
        if (!KeepHistory)
        {
            _records.Clear();
        }

        FrameCount++;
        Add(RecordKind.BeginFrame, string.Empty);
    }

    public void EndFrame() => Add(RecordKind.EndFrame, string.Empty);

    public void SetRenderTarget(RenderTexture? color, in TargetActions actions)
    {
        _targetTexture = color;
        _target = color?.Name ?? ScreenName;
        _records.Add(new RenderRecord(RecordKind.SetTarget, _target, _target, null, 0, 0, null, color) { Actions = actions });
    }

    public void SetRenderTarget(RenderTexture color, RenderTexture depth, in TargetActions actions)
    {
        _targetTexture = color;
        _target = color.Name;
        _records.Add(new RenderRecord(RecordKind.SetTarget, _target, _target, null, 0, 0, null, color) { Actions = actions, DepthTarget = depth.Name });
    }

    public void SetViewport(RectF pixelRect)
    {
    }

    public void SetScissor(RectF? pixelRect) =>
        _records.Add(new RenderRecord(RecordKind.SetScissor, pixelRect.HasValue ? "On" : "Off", _target, null, 0, 0, null, null) { Scissor = pixelRect });

    public void Clear(bool depth, bool color, Color value)
    {
        if (color && _targetTexture is not null)
        {
            _lastClear[_targetTexture] = value.ToColor32();
        }

        _records.Add(new RenderRecord(RecordKind.Clear, color ? (depth ? "ColorDepth" : "Color") : depth ? "Depth" : "None", _target, null, 0, 0, null, null));
    }

    public void Draw(in DrawCall call)
    {
        if (call.IsBlit)
        {
            _records.Add(new RenderRecord(RecordKind.Blit, call.BlitSource?.Name ?? string.Empty, _target, call.Material, call.Pass, 1, null, call.BlitSource));
            if (_targetTexture is not null && call.BlitSource is RenderTexture src && _lastClear.TryGetValue(src, out Color32 c))
            {
                _lastClear[_targetTexture] = c;
            }

            return;
        }

        bool instanced = call.Instances is not null;
        _records.Add(new RenderRecord(
            instanced ? RecordKind.DrawInstanced : RecordKind.Draw,
            call.Renderer is not null ? call.Renderer.Name : call.Mesh.Name,
            _target,
            call.Material,
            call.Pass,
            instanced ? call.InstanceCount : 1,
            call.Renderer,
            call.Mesh) { ShadowKeyword = call.IsKeywordEnabled(ShadowKeywords.MainLightShadows), StateBlock = call.StateBlock, View = call.View, Projection = call.Projection,
                MeshVersion = call.Mesh.Version, VertexCount = call.Mesh.VertexCount,
                Instances = instanced && KeepInstances ? call.Instances.AsSpan(0, Math.Min(call.InstanceCount, call.Instances!.Length)).ToArray() : null });
    }

    public void Event(RenderEventKind kind, string name, object? detail = null)
    {
        RecordKind k = kind switch
        {
            RenderEventKind.BeginFrame => RecordKind.BeginFrame,
            RenderEventKind.EndFrame => RecordKind.EndFrame,
            RenderEventKind.BeginCamera => RecordKind.BeginCamera,
            RenderEventKind.EndCamera => RecordKind.EndCamera,
            RenderEventKind.BeginPass => RecordKind.BeginPass,
            RenderEventKind.EndPass => RecordKind.EndPass,
            RenderEventKind.SetGlobal => RecordKind.SetGlobal,
            RenderEventKind.SetKeyword => RecordKind.SetKeyword,
            RenderEventKind.GetTemporary => RecordKind.GetTemporary,
            RenderEventKind.ReleaseTemporary => RecordKind.ReleaseTemporary,
            RenderEventKind.BeginSample => RecordKind.BeginSample,
            RenderEventKind.ExecuteBuffer => RecordKind.ExecuteBuffer,
            _ => RecordKind.EndSample,
        };
        int pass = detail is ScriptableRenderPass p ? (int)p.renderPassEvent : 0;
        _records.Add(new RenderRecord(k, name, _target, null, pass, 0, null, detail));
    }

    public void CreateRenderTexture(RenderTexture texture)
    {
        if (texture.BackendData is null)
        {
            texture.BackendData = this;
            LiveRenderTextures++;
        }
    }

    public void GenerateMips(RenderTexture texture) =>
        _records.Add(new RenderRecord(RecordKind.GenerateMips, texture.Name, _target, null, 0, texture.Descriptor.MipCount, null, texture));

    public void ReleaseTexture(Texture texture)
    {
        if (texture is RenderTexture && ReferenceEquals(texture.BackendData, this))
        {
            texture.BackendData = null;
            LiveRenderTextures--;
        }

        _lastClear.Remove(texture);
    }

    public void ReleaseMesh(Mesh mesh)
    {
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var result = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        if (source is not null && _lastClear.TryGetValue(source, out Color32 c))
        {
            Array.Fill(result, c);
        }

        return result;
    }

    public bool SaveScreenshot(string path)
    {
        EngineConsole.LogWarning($"[RecordingBackend](SaveScreenshot)no window, screenshot not written:[{path}]");
        return false;
    }

    public void Dispose() => _records.Clear();

    private void Add(RecordKind kind, string name) => _records.Add(new RenderRecord(kind, name, _target, null, 0, 0, null, null));

    // ---- queries for tests --------------------------------------------------------------------------------------

    /// <summary>Names of the passes begun, in order (optionally only for one camera).</summary>
    public List<string> PassNames(string? camera = null)
    {
        var list = new List<string>();
        string? current = null;
        foreach (RenderRecord r in _records)
        {
            if (r.Kind == RecordKind.BeginCamera)
            {
                current = r.Name;
            }
            else if (r.Kind == RecordKind.BeginPass && (camera is null || current == camera))
            {
                list.Add(r.Name);
            }
        }

        return list;
    }

    public IEnumerable<RenderRecord> OfKind(RecordKind kind) => _records.Where(r => r.Kind == kind);
}
