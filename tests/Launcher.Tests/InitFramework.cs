using Ostrel.Engine;

/// <summary>Stand-in for the downloaded game's entry component: counts how often it is added.</summary>
public class InitFramework : Component
{
    public static int Added;

    protected override void OnCreate() => Added++;
}
