using Mirelune.Engine.Scene;

/// <summary>A scene singleton with no behaviour of its own; it only makes itself reachable.</summary>
public sealed class DataHandler : Component
{
    public static DataHandler? Instance;

    protected override void OnCreated()
    {
        Instance ??= this;
    }
}
