using Mirelune.Engine.Diagnostics;

/// <summary>
/// Values stored under a primary key, with any number of secondary keys of the same type pointing
/// at a primary key, so a value can be found by either. Entries are never removed.
/// </summary>
public sealed class SecondaryKeyDictionary<T, V>
    where T : notnull
{
    public Dictionary<T, V> primaryDictionary = new();

    public Dictionary<T, T> secondaryKeyLink = new();

    /// <summary>Tries <paramref name="key"/> as a primary key, then as a secondary key.</summary>
    public V this[T key] => GetValueFromEither(key);

    public V GetValueFromPrimary(T primaryKey) =>
        primaryDictionary.TryGetValue(primaryKey, out var value)
            ? value
            : throw new KeyNotFoundException(SecondaryKeyDictionaryMessages.PrimaryKeyNotFound);

    public V GetValueFromSecondary(T secondaryKey) =>
        secondaryKeyLink.TryGetValue(secondaryKey, out var primaryKey)
            ? GetValueFromPrimary(primaryKey)
            : throw new KeyNotFoundException(SecondaryKeyDictionaryMessages.SecondaryKeyNotFound);

    /// <summary>Tries <paramref name="key"/> as a primary key, then as a secondary key.</summary>
    public V GetValueFromEither(T key)
    {
        if (primaryDictionary.ContainsKey(key))
        {
            return GetValueFromPrimary(key);
        }
        if (secondaryKeyLink.ContainsKey(key))
        {
            return GetValueFromSecondary(key);
        }
        throw new KeyNotFoundException(SecondaryKeyDictionaryMessages.NeitherKeyFound);
    }

    public void Add(T key, V value)
    {
        if (!primaryDictionary.TryAdd(key, value))
        {
            throw new InvalidOperationException(SecondaryKeyDictionaryMessages.PrimaryKeyExists);
        }
    }

    public void Add(T key, V value, T secondaryKey)
    {
        Add(key, value);
        LinkSecondaryKey(key, secondaryKey);
    }

    /// <summary>Points <paramref name="secondaryKey"/> at an existing primary key, replacing any earlier link.</summary>
    public void LinkSecondaryKey(T primaryKey, T secondaryKey)
    {
        if (!primaryDictionary.ContainsKey(primaryKey))
        {
            throw new InvalidOperationException(SecondaryKeyDictionaryMessages.LinkTargetMissing);
        }
        if (secondaryKeyLink.ContainsKey(secondaryKey))
        {
            Log.Warning(SecondaryKeyDictionaryMessages.SecondaryKeyReplaced);
        }
        secondaryKeyLink[secondaryKey] = primaryKey;
    }

    public bool ContainsPrimaryKey(T primaryKey) => primaryDictionary.ContainsKey(primaryKey);

    // The maps are public, so a link can outlive its primary key if a caller edits them directly.
    public bool ContainsSecondaryKey(T secondaryKey) =>
        secondaryKeyLink.TryGetValue(secondaryKey, out var primaryKey) && primaryDictionary.ContainsKey(primaryKey);

    public bool ContainsKey(T key) => ContainsPrimaryKey(key) || ContainsSecondaryKey(key);
}
