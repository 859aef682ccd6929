/// <summary>
/// A two-level map: the outer key selects an inner map, the inner key selects the value.
/// Reading an outer key creates its inner map on first use, so callers can add to it directly.
/// </summary>
public sealed class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }
            return inner;
        }
    }

    /// <summary>Looks both keys up without creating an inner map.</summary>
    public bool ContainsKey(T1 key1, T2 key2) =>
        TryGetValue(key1, out var inner) && inner is not null && inner.ContainsKey(key2);
}
