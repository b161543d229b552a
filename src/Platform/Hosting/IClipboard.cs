namespace Platform.Hosting;

/// <summary>A clipboard that a window provides.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; "" when it holds none.</summary>
    string Text { get; set; }
}
