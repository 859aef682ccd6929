using Mirelune.Engine;

namespace ZelvanSdk;

/// <summary>Moves its object in front of its siblings each time it is enabled.</summary>
public sealed class ZvBringtoFront : Component
{
    protected override void OnEnabled() => Node.SetAsLastSibling();
}
