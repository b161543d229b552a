namespace System;

public static class DictionaryExtensions
{
    /// <summary>The value under the key, or the default when the key is absent.</summary>
    public static TValue? FindValue<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key)
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.TryGetValue(key, out var value) ? value : default;
    }
}
