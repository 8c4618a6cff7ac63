namespace Cascade.Engine;

/// <summary>How a physics body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by the simulation: gravity, forces and contacts.</summary>
    Dynamic,
    /// <summary>Moved by its velocity or by code; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves in the simulation; follows its transform when code moves it.</summary>
    Static,
}
