using Ostrel.Engine;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public class DontDestroy : Component
{
    protected override void OnCreate() => World.KeepAcrossLoads(Owner);
}
