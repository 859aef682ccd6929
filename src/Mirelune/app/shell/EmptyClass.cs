namespace AssemblyCSharp;

/// <summary>A class with no members, kept as the scene's project carries it.</summary>
public sealed class EmptyClass
{
}
