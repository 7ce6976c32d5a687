using System.Numerics;

namespace Ostrel.Engine;

/// <summary>The camera the scene is seen through; the highest-priority live virtual camera drives it.</summary>
public sealed class Camera : Component
{
    public Vector3 Position { get; set; } = new(0, 2, -10);
    public Vector3 LookAt { get; set; } = Vector3.Zero;
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Set by the scene on the one camera it sees through; a UI or other camera stays unmarked.</summary>
    public bool IsMain { get; set; }

    /// <summary>The first live camera the scene marked main.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in World.LiveComponents())
                if (c is Camera { IsMain: true } cam && c.IsActiveAndEnabled) return cam;
            return null;
        }
    }
}

/// <summary>A candidate camera pose with a priority.</summary>
public sealed class VirtualCamera : Component
{
    private static long s_order;
    internal long LiveOrder;

    public int Priority { get; set; } = 10;
    public Vector3 Position { get; set; }
    public Vector3 LookAt { get; set; }
    public float FieldOfView { get; set; } = 60f;

    protected internal override void OnEnable() => LiveOrder = ++s_order;
}

/// <summary>Each frame hands the main camera the pose of the live virtual camera with the highest priority
/// (on a tie, the one that became live last).</summary>
public static class CameraBrain
{
    public static VirtualCamera? ActiveVirtualCamera { get; private set; }

    internal static void Step()
    {
        VirtualCamera? best = null;
        foreach (var c in World.LiveComponents())
            if (c is VirtualCamera v && (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.LiveOrder > best.LiveOrder)))
                best = v;
        ActiveVirtualCamera = best;
        if (best is null) return;
        var main = Camera.Main;
        if (main is null) return;
        main.Position = best.Position;
        main.LookAt = best.LookAt;
        main.FieldOfView = best.FieldOfView;
    }
}
