/// <summary>Where the configuration document is fetched from; a scene setting.</summary>
public sealed class APIDataClass
{
    public string? ConfigFileURL;
}
