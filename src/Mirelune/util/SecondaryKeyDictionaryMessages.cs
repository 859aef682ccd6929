/// <summary>
/// The texts both forms of <c>SecondaryKeyDictionary</c> raise and log. Callers may match on them,
/// so they are kept word for word, odd spellings included.
/// </summary>
internal static class SecondaryKeyDictionaryMessages
{
    public const string PrimaryKeyNotFound = "primary key not found";

    public const string SecondaryKeyNotFound = "Secondary not found";

    public const string NeitherKeyFound = "Key not found";

    public const string PrimaryKeyExists = "Primary key already exist";

    // Raised when linking to a primary key that does not exist; the wording is the established one.
    public const string LinkTargetMissing = "Secondary key already exist";

    public const string SecondaryKeyReplaced = "Secondary key already exists, replacing orginal key with new one";
}
