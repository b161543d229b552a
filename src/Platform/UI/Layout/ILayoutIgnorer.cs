using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Layout;

/// <summary>An element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
