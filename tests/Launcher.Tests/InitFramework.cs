using Ostrel.Engine;

/// <summary>Stand-in for the downloaded game's entry component: counts how often it is added.</summary>
public class InitFramework : Component
{
    public static int Added;
    /// <summary>Makes the next one fail as it is made, as game code built against a missing type does.</summary>
    public static bool FailToCreate;

    public InitFramework()
    {
        if (FailToCreate) throw new TypeLoadException("game entry needs a type the app does not have");
    }

    protected override void OnCreate() => Added++;
}
