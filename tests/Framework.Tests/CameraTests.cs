/*
 * Checks CameraMgr against a small camera rig built in code: which cameras it finds, how the
 * camera type changes virtual camera priorities, and how points map between the main and the UI
 * camera. Each case creates a TestEngine, builds the rig and only then touches CameraMgr.Instance,
 * because set-up looks for the objects that exist at that moment. Priorities change at once, while
 * the main camera's move is checked after a step.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Framework.Tests;

public class CameraTests
{
    /// <summary>The camera rig the manager expects, with one named object left out.</summary>
    /// <summary>
    /// The camera rig the manager expects, with one named object left out. The UI camera comes first,
    /// so only the scene's mark tells the main camera apart.
    /// </summary>
    private static void BuildRig(string? without = null)
    {
        // Returns null for the left-out name, and the callers then skip its children too: without
        // "CMs" there is no main camera and no virtual camera either.
        SceneObject? Obj(string name, SceneObject? parent = null) => name == without ? null : new SceneObject(name, parent);
        var ui = Obj("UIRoot");
        if (ui is not null && Obj("UICamera", ui) is { } u)
        {
            var c = u.AddComponent<Camera>();
            (c.Position, c.LookAt) = (new(100, 0, 0), new(100, 0, 10));
        }
        var cms = Obj("CMs");
        if (cms is not null)
        {
            if (Obj("Main Camera", cms) is { } m) m.AddComponent<Camera>().IsMain = true;
            if (Obj("PlayerVM", cms) is { } p) { var v = p.AddComponent<VirtualCamera>(); v.Priority = 5; v.Position = new(0, 2, -10); }
            if (Obj("BuildingVM", cms) is { } b) { var v = b.AddComponent<VirtualCamera>(); v.Priority = 3; v.Position = new(30, 20, -30); }
        }
    }

    /// <summary>
    /// The columns follow the order of set-up: main camera's brain, player camera, building camera,
    /// UI camera. With "BuildingVM" missing the first two are set, and the UI camera stays null
    /// although its object exists.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, true, true)]
    [InlineData("UICamera", true, true, true, false)]
    [InlineData("BuildingVM", true, true, false, false)]
    [InlineData("PlayerVM", true, false, false, false)]
    [InlineData("UIRoot", false, false, false, false)]
    [InlineData("CMs", false, false, false, false)]
    public void SetUpStopsAtTheFirstMissingObject(string? missing, bool brain, bool player, bool building, bool ui)
    {
        using var e = new TestEngine();
        BuildRig(missing);
        var mgr = CameraMgr.Instance;
        Assert.Equal((brain, player, building, ui), (mgr.brain != null, mgr.playerCamera != null, mgr.buildingCamera != null, mgr.GetUICamera() != null));
        // A broken rig logs one error, not one for each object left unset.
        Assert.Equal(missing is null ? 0 : 1, e.LogTexts(LogType.Error).Count);
    }

    [Fact]
    public void TypeSwitchesPrioritiesAndTheBrainFollows()
    {
        using var e = new TestEngine();
        BuildRig();
        var mgr = CameraMgr.Instance;
        Assert.Equal(CameraType.Player, mgr.GetCameraType());
        Assert.Equal((5, 3), (mgr.playerCamera!.Priority, mgr.buildingCamera!.Priority)); // the scene's, untouched

        mgr.SetCameraType(CameraType.Building);
        // The priorities are already switched; the brain needs this frame to pick the highest one
        // and move the main camera there.
        e.Step();
        Assert.Equal((0, 10), (mgr.playerCamera.Priority, mgr.buildingCamera.Priority));
        Assert.Same(mgr.buildingCamera, CameraBrain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(30, 20, -30), mgr.GetMainCamera()!.Position);
        Assert.Equal(new Vector3(100, 0, 0), mgr.GetUICamera()!.Position); // the brain moves the main camera only

        mgr.SetCameraType(CameraType.Player);
        e.Step();
        Assert.Equal((10, 0), (mgr.playerCamera.Priority, mgr.buildingCamera.Priority));
        Assert.Same(mgr.playerCamera, CameraBrain.ActiveVirtualCamera);

        // A value outside the enum is stored as the current type but leaves both priorities as the
        // last valid call set them.
        mgr.SetCameraType((CameraType)7);
        Assert.Equal((CameraType)7, mgr.GetCameraType());
        Assert.Equal((10, 0), (mgr.playerCamera.Priority, mgr.buildingCamera.Priority));
    }

    [Fact]
    public void MainCameraIsLookedUpAgainOnceGoneAndPointsMapThroughTheUiCamera()
    {
        using var e = new TestEngine();
        BuildRig();
        var mgr = CameraMgr.Instance;
        var first = mgr.GetMainCamera();
        Assert.Same(World.Find("CMs/Main Camera")!.GetComponent<Camera>(), first);
        Assert.NotSame(mgr.GetUICamera(), first);

        // The UI camera is the main camera moved by (100, 0, 10) and looking the same way: a point
        // lies over the same place on the screen as that point moved likewise.
        (first!.Position, first.LookAt) = (new(0, 0, -10), Vector3.Zero);
        // With these positions (1.5, -0.5, 4) has to come out as (101.5, -0.5, 14), give or take
        // the float error of going through screen coordinates.
        var p = new Vector3(1.5f, -0.5f, 4f);
        Assert.True(Vector3.Distance(p + new Vector3(100, 0, 10), mgr.WorldPointToScreenPoint(p)) < 1e-3f);
        var centre = first.WorldToScreenPoint(first.LookAt);
        Assert.Equal((Gui.ScreenWidth / 2, Gui.ScreenHeight / 2), (centre.X, centre.Y));
        // Z of a screen point is the distance from the camera, here 10; the way back to a world
        // point needs it.
        Assert.Equal(Vector3.Distance(first.Position, first.LookAt), centre.Z, 3);
        Assert.True(Vector3.Distance(first.LookAt, mgr.ScreenToWorldPoint(centre)) < 1e-3f);

        EngineObject.Destroy(World.Find("CMs/Main Camera"));
        // A camera without the main mark must not be taken as a substitute, so the lookup gives
        // null until a marked one exists.
        new SceneObject("Unmarked").AddComponent<Camera>();
        Assert.Null(mgr.GetMainCamera());
        var next = new SceneObject("Other").AddComponent<Camera>();
        next.IsMain = true;
        Assert.Same(next, mgr.GetMainCamera());
    }
}
