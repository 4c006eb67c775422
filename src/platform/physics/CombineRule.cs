namespace Tavrin.Platform;

/// <summary>How two colliders' friction or bounce combine at a contact. When the two differ, the later rule in this list wins.</summary>
public enum CombineRule
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
