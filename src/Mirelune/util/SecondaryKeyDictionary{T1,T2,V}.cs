using Mirelune.Engine.Diagnostics;

/// <summary>
/// Values stored under a primary key of one type, with any number of secondary keys of another
/// type pointing at a primary key, so a value can be found by either. Entries are never removed.
/// </summary>
/// <remarks>
/// The indexer and <c>ContainsKey</c> are overloaded on the key type, so when both key types are
/// the same, callers must use the explicitly named operations instead.
/// </remarks>
public sealed class SecondaryKeyDictionary<T1, T2, V>
    where T1 : notnull
    where T2 : notnull
{
    public Dictionary<T1, V> primaryDictionary = new();

    public Dictionary<T2, T1> secondaryKeyLink = new();

    public V this[T1 primaryKey] => GetValueFromPrimary(primaryKey);

    public V this[T2 secondaryKey] => GetValueFromSecondary(secondaryKey);

    /// <summary>Tries <paramref name="primaryKey"/> first, then <paramref name="secondaryKey"/>.</summary>
    public V this[T1 primaryKey, T2 secondaryKey] => GetValueFromEither(primaryKey, secondaryKey);

    public V GetValueFromPrimary(T1 primaryKey) =>
        primaryDictionary.TryGetValue(primaryKey, out var value)
            ? value
            : throw new KeyNotFoundException(SecondaryKeyDictionaryMessages.PrimaryKeyNotFound);

    public V GetValueFromSecondary(T2 secondaryKey) =>
        secondaryKeyLink.TryGetValue(secondaryKey, out var primaryKey)
            ? GetValueFromPrimary(primaryKey)
            : throw new KeyNotFoundException(SecondaryKeyDictionaryMessages.SecondaryKeyNotFound);

    /// <summary>Tries <paramref name="primary"/> first, then <paramref name="secondary"/>.</summary>
    public V GetValueFromEither(T1 primary, T2 secondary)
    {
        if (primaryDictionary.ContainsKey(primary))
        {
            return GetValueFromPrimary(primary);
        }
        if (secondaryKeyLink.ContainsKey(secondary))
        {
            return GetValueFromSecondary(secondary);
        }
        throw new KeyNotFoundException(SecondaryKeyDictionaryMessages.NeitherKeyFound);
    }

    public void Add(T1 key, V value)
    {
        if (!primaryDictionary.TryAdd(key, value))
        {
            throw new InvalidOperationException(SecondaryKeyDictionaryMessages.PrimaryKeyExists);
        }
    }

    public void Add(T1 key, V value, T2 secondaryKey)
    {
        Add(key, value);
        LinkSecondaryKey(key, secondaryKey);
    }

    /// <summary>Points <paramref name="secondaryKey"/> at an existing primary key, replacing any earlier link.</summary>
    public void LinkSecondaryKey(T1 primaryKey, T2 secondaryKey)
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

    public bool ContainsPrimaryKey(T1 primaryKey) => primaryDictionary.ContainsKey(primaryKey);

    // The maps are public, so a link can outlive its primary key if a caller edits them directly.
    public bool ContainsSecondaryKey(T2 secondaryKey) =>
        secondaryKeyLink.TryGetValue(secondaryKey, out var primaryKey) && primaryDictionary.ContainsKey(primaryKey);

    public bool ContainsKey(T1 primaryKey) => ContainsPrimaryKey(primaryKey);

    public bool ContainsKey(T2 secondaryKey) => ContainsSecondaryKey(secondaryKey);
}
