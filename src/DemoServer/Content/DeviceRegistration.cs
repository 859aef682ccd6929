namespace Mirelune.DemoServer.Content;

/// <summary>One device registration the demo server accepted, with the form's field names in the order they came.</summary>
public sealed record DeviceRegistration(string DeviceId, string DeviceType, string Lang, string PushToken, IReadOnlyList<string> FieldOrder);
