namespace Folio.App.Demo;

using System.Numerics;
using Folio.Engine.Components;

/// <summary>Turns its object at a steady rate about its own axes (degrees per second, Euler order z, x, y).</summary>
public sealed class Spinner : Component
{
    public Vector3 degreesPerSecond = new(0, 45, 0);

    protected override void OnFrame() => Transform.Rotate(degreesPerSecond * World.Time.DeltaTime);
}
