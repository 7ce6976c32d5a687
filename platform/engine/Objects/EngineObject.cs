namespace Ostrel.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null,
/// so callers can hold references and test them with == null.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a scene object (with its children) or a single component, at once.</summary>
    public static void Destroy(EngineObject? o)
    {
        switch (o)
        {
            case SceneObject so when IsAlive(so): so.DestroyNow(); break;
            case Component c when IsAlive(c): c.DestroyNow(); break;
        }
    }
}
