using System.Numerics;

namespace Ostrel.Engine;

/// <summary>What a pointer event carries to its listeners.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }
}
