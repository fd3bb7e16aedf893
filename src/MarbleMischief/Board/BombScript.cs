using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Board;

/// <summary>Removes its object once its time is up.</summary>
public sealed class BombScript : Component
{
    public float timer = 1.5f;

    protected override void Update()
    {
        timer -= Clock.DeltaTime;
        if (timer <= 0) Scene.Destroy(GameObject);
    }
}
