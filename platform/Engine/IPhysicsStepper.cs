namespace Engine;

/// <summary>What the frame loop needs of a physics world: one step of simulation with its events.</summary>
public interface IPhysicsStepper
{
    void Step(float deltaTime);
}
