using Ostrel.Engine;
using Ostrel.Packer;

namespace HotUpdate.Tests;

/// <summary>The game's own reload of the code: it leaves the launcher's screen alone, also when it fails.</summary>
public class RoomUpdateTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedRoomUpdateLogsTheErrorWithoutTouchingOrMakingALauncher(bool sceneHasLauncher)
    {
        using var w = new HotUpdateWorld(withBar: sceneHasLauncher);
        // Game code the run time refuses, so the loading fails at its last step.
        SamplePackage.Build(new SamplePackage.Options
        {
            GameAssembly = Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "System.Private.CoreLib.dll"),
            AssetsDir = Path.Combine(HotUpdateWorld.SampleDir, "assets"), OutDir = w.AppDir, KeyFile = w.KeyFile,
        });
        w.Bar.FillAmount = 0.4f;
        string status = sceneHasLauncher ? w.StatusText : "";

        AssetHotUpdate.Instance.Init(ResPlayMode.Offline, ResBuildPipeline.BuiltIn);
        w.Run(Routines.Start(AssetHotUpdate.Instance.RoomGameHotUpdate()));

        Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.StartsWith("HotUpdate.dll cannot be loaded: ", StringComparison.Ordinal));
        Assert.Null(AssetHotUpdate._hotUpdateAss);
        Assert.Equal(0.4f, w.Bar.FillAmount);
        if (sceneHasLauncher) Assert.Equal(status, w.StatusText);
        else Assert.Null(World.FindFirst<GameLauncher>());
    }
}
