using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Perspective mapping between world points and screen pixels for a camera (vertical field of view,
/// screen of the current window). Screen x grows to the right, y upwards from the bottom edge, and z
/// is the depth in front of the camera.
/// </summary>
public static class CameraProjection
{
    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world)
    {
        var (right, up, forward, focal) = Basis(camera);
        var d = world - camera.Position;
        float z = Vector3.Dot(d, forward);
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        return new Vector3(Gui.ScreenWidth / 2 + x * focal / z, Gui.ScreenHeight / 2 + y * focal / z, z);
    }

    public static Vector3 ScreenToWorldPoint(this Camera camera, Vector3 screen)
    {
        var (right, up, forward, focal) = Basis(camera);
        float z = screen.Z;
        float x = (screen.X - Gui.ScreenWidth / 2) * z / focal;
        float y = (screen.Y - Gui.ScreenHeight / 2) * z / focal;
        return camera.Position + right * x + up * y + forward * z;
    }

    private static (Vector3 Right, Vector3 Up, Vector3 Forward, float Focal) Basis(Camera camera)
    {
        var forward = camera.LookAt - camera.Position;
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var worldUp = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(worldUp, forward));
        var up = Vector3.Cross(forward, right);
        float focal = Gui.ScreenHeight / 2 / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return (right, up, forward, focal);
    }
}
