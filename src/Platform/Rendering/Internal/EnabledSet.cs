
namespace Platform.Rendering.Internal;

/// <summary>The enabled components of one kind, in enable order; components add themselves on enable and leave on disable.</summary>
internal sealed class EnabledSet<T>
    where T : class
{
    public List<T> Items { get; } = new();

    public void Add(T item)
    {
        if (!Items.Contains(item))
        {
            Items.Add(item);
        }
    }

    public void Remove(T item) => Items.Remove(item);

    public void Clear() => Items.Clear();
}
