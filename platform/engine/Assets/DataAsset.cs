namespace Ostrel.Engine;

/// <summary>Base of data assets: plain objects the engine stores and loads, each with its asset name.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The asset's name, as the asset file gives it.</summary>
    public string name { get; set; } = "";

    /// <summary>The asset's default text form: its name and its type.</summary>
    public override string ToString() => $"{name} ({GetType().FullName})";
}
