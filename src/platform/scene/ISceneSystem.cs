namespace Pindle.Platform.Scene;

/// <summary>
/// An engine service that takes part in the frame: the interface's pointer pass, the physics step, drawing.
/// Every hook is optional.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Frame step 2: the interface decides who owns the pointer.</summary>
    void OnPointerPass(Scene scene) { }
    /// <summary>Inside frame step 4, after the components' fixed steps: one physics step and its notices.</summary>
    void OnPhysicsStep(Scene scene, float dt) { }
    /// <summary>After the late frame ticks, before drawing: systems that follow what moved this frame.</summary>
    void OnLateFrame(Scene scene) { }
    /// <summary>Frame step 9.</summary>
    void OnDraw(Scene scene) { }
    /// <summary>After deferred destructions.</summary>
    void OnEndOfFrame(Scene scene) { }
}
