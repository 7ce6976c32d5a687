using System.Numerics;
using Ostrel.Engine;

public enum CameraType
{
    Player = 0,
    Building = 1,
}

/// <summary>
/// The scene's cameras in one place: main and UI camera, and the player and building virtual cameras,
/// switched by priority (10 shows, 0 hides; the engine's brain follows the higher one).
/// </summary>
public class CameraMgr : MonoSingleton<CameraMgr>
{
    /// <summary>The camera the engine's brain drives ("CMs"/"Main Camera").</summary>
    public Camera? brain;
    public VirtualCamera? playerCamera;
    public VirtualCamera? buildingCamera;
    /// <summary>Name of the building virtual camera's child under "CMs"; a value of the scene.</summary>
    public string buildingCameraName = "BuildingVM";

    private CameraType _cameraType = CameraType.Player;
    private Camera? _main;
    private SceneObject? uiRoot;
    private Camera? uiCamera;

    protected override void OnCreate()
    {
        uiRoot = World.Find("CMs");
        if (uiRoot is null) { EngineLog.Error("CameraMgr: no scene object \"CMs\""); return; }
        var ui = World.Find("UIRoot");
        if (ui is null) { EngineLog.Error("CameraMgr: no scene object \"UIRoot\""); return; }
        _main = Camera.Main;
        brain = Need<Camera>(uiRoot, "Main Camera");
        if (brain is null) return;
        playerCamera = Need<VirtualCamera>(uiRoot, "PlayerVM");
        if (playerCamera is null) return;
        buildingCamera = Need<VirtualCamera>(uiRoot, buildingCameraName);
        if (buildingCamera is null) return;
        uiCamera = Need<Camera>(ui, "UICamera");
    }

    private static T? Need<T>(SceneObject parent, string child) where T : Component
    {
        var found = parent.FindChild(child)?.GetComponent<T>();
        if (found is null) EngineLog.Error($"CameraMgr: no {typeof(T).Name} on \"{parent.Name}/{child}\"");
        return found;
    }

    public Camera? GetMainCamera()
    {
        if (_main == null) _main = Camera.Main;
        return _main;
    }

    public Camera? GetUICamera() => uiCamera;

    public void SetCameraType(CameraType type)
    {
        _cameraType = type;
        switch (type)
        {
            case CameraType.Building:
                playerCamera!.Priority = 0;
                buildingCamera!.Priority = 10;
                break;
            case CameraType.Player:
                playerCamera!.Priority = 10;
                buildingCamera!.Priority = 0;
                break;
        }
    }

    public CameraType GetCameraType() => _cameraType;

    /// <summary>The point of the UI camera's world that lies over <paramref name="worldPoint"/> on the screen.</summary>
    public Vector3 WorldPointToScreenPoint(Vector3 worldPoint)
    {
        var screen = GetMainCamera()!.WorldToScreenPoint(worldPoint);
        return uiCamera!.ScreenToWorldPoint(screen);
    }

    public Vector3 ScreenToWorldPoint(Vector3 point) => GetMainCamera()!.ScreenToWorldPoint(point);
}
