namespace Brakkon.Engine;

/// <summary>Placeholder until the physics world lands: steps do nothing.</summary>
internal sealed partial class PhysicsWorld
{
    private readonly World _world;

    public PhysicsWorld(World world) => _world = world;

    public void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }
}
