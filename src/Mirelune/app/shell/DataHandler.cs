using Mirelune.Engine;

/// <summary>A scene singleton with no behaviour of its own; it only makes itself reachable.</summary>
public sealed class DataHandler : Component
{
    private static readonly PerRuntime<DataHandler?> InstancePerRuntime = new();

    public static DataHandler? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    protected override void OnCreated()
    {
        Instance ??= this;
    }
}
