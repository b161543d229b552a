
namespace Platform.Rendering;

/// <summary>Named sorting layers in draw order; "Default" (id 0) always exists.</summary>
public static class SortingLayer
{
    private static readonly List<(int Id, string Name)> s_Layers = new() { (0, "Default") };
    private static int s_NextId = 1;

    public static int NameToID(string name)
    {
        foreach ((int id, string n) in s_Layers)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return id;
            }
        }

        return 0;
    }

    public static string IDToName(int id)
    {
        foreach ((int lid, string n) in s_Layers)
        {
            if (lid == id)
            {
                return n;
            }
        }

        return string.Empty;
    }

    /// <summary>The draw position of a layer (its index in the list); unknown ids sort as "Default".</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (int i = 0; i < s_Layers.Count; i++)
        {
            if (s_Layers[i].Id == id)
            {
                return i - IndexOfDefault();
            }
        }

        return 0;
    }

    /// <summary>Adds a layer at the end of the order (drawn after the others) and returns its id.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = NameToID(name);
        if (existing != 0 || name == "Default")
        {
            return existing;
        }

        int id = s_NextId++;
        s_Layers.Add((id, name));
        return id;
    }

    /// <summary>Adds a layer drawn before "Default".</summary>
    public static int AddBeforeDefault(string name)
    {
        int id = Add(name);
        int idx = s_Layers.FindIndex(l => l.Id == id);
        (int, string) entry = s_Layers[idx];
        s_Layers.RemoveAt(idx);
        s_Layers.Insert(IndexOfDefault(), entry);
        return id;
    }

    public static IReadOnlyList<(int Id, string Name)> Layers => s_Layers;

    private static int IndexOfDefault() => s_Layers.FindIndex(l => l.Id == 0);
}
