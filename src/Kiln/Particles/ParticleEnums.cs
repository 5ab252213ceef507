namespace Kiln;

public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
    Custom = 2,
}

public enum ParticleSystemScalingMode
{
    /// <summary>The whole hierarchy's scale sizes the shape and the particles.</summary>
    Hierarchy = 0,

    /// <summary>Only the system's own local scale counts.</summary>
    Local = 1,

    /// <summary>Scale sizes the shape only; particles keep their start sizes.</summary>
    Shape = 2,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

public enum ParticleSystemStopAction
{
    None = 0,
    Disable = 1,
    Destroy = 2,
    Callback = 3,
}

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 2,
    Cone = 4,
    Box = 5,
    Circle = 10,
    SingleSidedEdge = 12,
}

public enum ParticleSystemCollisionType
{
    Planes = 0,
    World = 1,
}

public enum ParticleSystemAnimationType
{
    WholeSheet = 0,
    SingleRow = 1,
}

public enum ParticleSystemRenderMode
{
    Billboard = 0,
    Stretch = 1,
    HorizontalBillboard = 2,
    VerticalBillboard = 3,
    Mesh = 4,
    None = 5,
}

public enum ParticleSystemSortMode
{
    None = 0,
    Distance = 1,
    OldestInFront = 2,
    YoungestInFront = 3,
}

/// <summary>When a sub-emitter fires for a particle of its parent.</summary>
public enum ParticleSystemSubEmitterType
{
    Birth = 0,
    Collision = 1,
    Death = 2,
}

/// <summary>What the sub-emitter's particles take from the parent particle (flags).</summary>
[Flags]
public enum ParticleSystemSubEmitterProperties
{
    InheritNothing = 0,
    InheritColor = 1,
    InheritSize = 2,
    InheritRotation = 4,
    InheritEverything = InheritColor | InheritSize | InheritRotation,
}
