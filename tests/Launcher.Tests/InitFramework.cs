using System.Diagnostics.CodeAnalysis;
using Ostrel.Engine;

/// <summary>Stand-in for the downloaded game's entry component: counts how often it is added.</summary>
[SuppressMessage("Design", "CA1050", Justification = "the launcher adds the game entry by its bare type name")]
public class InitFramework : Component
{
    public static int Added { get; set; }
    /// <summary>Makes the next one fail as it is made, as game code built against a missing type does.</summary>
    public static bool FailToCreate { get; set; }

    public InitFramework()
    {
        if (FailToCreate) throw new TypeLoadException("game entry needs a type the app does not have");
    }

    protected override void OnCreate() => Added++;
}
