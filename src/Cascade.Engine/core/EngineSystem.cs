namespace Cascade.Engine;

/// <summary>A part of the engine that takes its turn in the frame (physics world, pointer routing, drawing).</summary>
internal interface IEngineSystem
{
    /// <summary>Input phase, after the host's input for this frame is in.</summary>
    void BeforeFrame(Runtime rt) { }
    /// <summary>One fixed step, after the physics-step hooks: step the world, report contacts.</summary>
    void PhysicsStep(Runtime rt, float dt) { }
    /// <summary>Drawing phase.</summary>
    void Draw(Runtime rt) { }
    /// <summary>End of frame, after destructions.</summary>
    void EndOfFrame(Runtime rt) { }
}
