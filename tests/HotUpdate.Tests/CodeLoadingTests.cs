/*
 * Follows the game assembly from the package into the running process, and checks how metadata
 * registration and loading answer bad input. Three tests run the hot update in a HotUpdateWorld
 * and then read AssetHotUpdate._hotUpdateAss and the log; the last one calls MetadataRegistry and
 * GameCodeLoader directly. The registry remembers what it was given, so the expected result
 * depends on earlier calls: OK the first time, AlreadyRegistered after that.
 */
using Ostrel.CodeLoad;
using Ostrel.Engine;

namespace HotUpdate.Tests;

public class CodeLoadingTests
{
    [Fact]
    public void TheSampleGameLoadsAndItsEntryComponentStartsTheGame()
    {
        using var w = new HotUpdateWorld();
        w.Run(w.Start());

        var registrations = w.Logs.Where(l => l.Text.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        // Comparing whole sequences also fixes the order and allows one registration per name.
        Assert.Equal(AssetHotUpdate.AOTMetaAssemblyNames.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:OK"), registrations);
        // The bytes that went through packing, scrambling and loading must equal the sample DLL on
        // disk.
        Assert.Equal(File.ReadAllBytes(HotUpdateWorld.SampleGame), AssetHotUpdate.ReadBytesFromStreamingAssets("HotUpdate.dll"));

        var entry = AssetHotUpdate._hotUpdateAss!.GetType("InitFramework")!;
        // Types are equal only within one loaded assembly: a second copy of the engine would bring
        // another Component, and this would fail although the names match.
        Assert.Same(typeof(Component), entry.BaseType);
        var host = new SceneObject("Launcher");
        host.AddComponent(entry);
        w.Step();
        Assert.True(w.Logged("InitFramework: game started"));
        Assert.NotNull(World.Find("GameScreen"));
        // GameScreen is there after one frame, but its title starts as "Ostrel" and changes later,
        // so the test steps until the text differs.
        w.StepUntil(() => World.Find("GameScreen")!.FindChild("Title")!.GetComponent<UiText>()!.Text != "Ostrel", "the title from the package");
        Assert.Equal("奥斯特尔 · 草原跑者", World.Find("GameScreen")!.FindChild("Title")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void GameCodeTheRunTimeRefusesLogsTheErrorAndShowsTheText()
    {
        using var w = new HotUpdateWorld();
        // Game code that is a real image but no load context may hold: the loader fails with its own error, not a bad image.
        Ostrel.Packer.SamplePackage.Build(new Ostrel.Packer.SamplePackage.Options
        {
            GameAssembly = Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "System.Private.CoreLib.dll"),
            AssetsDir = Path.Combine(HotUpdateWorld.SampleDir, "assets"), OutDir = w.AppDir, KeyFile = w.KeyFile,
        });
        // Offline mode starts from the built-in package, which Build has just replaced in the app
        // folder, so the CDN does not matter here.
        w.Run(w.Start(ResPlayMode.Offline));
        Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.StartsWith("HotUpdate.dll cannot be loaded: FileNotFoundException: ", StringComparison.Ordinal));
        // The refusal must be caught and logged as an error, not surface as an unhandled exception
        // entry.
        Assert.DoesNotContain(w.Logs, l => l.Kind == LogType.Exception);
        Assert.StartsWith("Server is upgrading", w.StatusText);
        Assert.Null(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void RoomUpdateLoadsTheCodeAgainWithoutVersionWork()
    {
        using var w = new HotUpdateWorld();
        w.Run(w.Start());
        var first = AssetHotUpdate._hotUpdateAss;
        // Without this the first run's version lines and OK results would be counted below.
        w.Logs.Clear();

        w.Run(Routines.Start(AssetHotUpdate.Instance.RoomGameHotUpdate()));
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
        // The same bytes loaded again give a new Assembly object, so types kept from the first one
        // do not match the new ones.
        Assert.NotSame(first, AssetHotUpdate._hotUpdateAss);
        Assert.False(w.LoggedStart(" 本地资源版本号"));
        Assert.False(w.Logged("UpdateManifest Success !"));
        Assert.Equal(AssetHotUpdate.AOTMetaAssemblyNames.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:AlreadyRegistered"),
            w.Logs.Where(l => l.Text.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).Select(l => l.Text));
        // A name that was not among the loaded code assets throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => AssetHotUpdate.ReadBytesFromStreamingAssets("Other.dll"));
    }

    [Fact]
    public void RegistrationChecksTheImageAndLoadingResolvesTheAppsOwnAssemblies()
    {
        // Registrations from earlier tests last for the process; without this the first call could
        // return AlreadyRegistered.
        MetadataRegistry.Forget();
        var mscorlib = File.ReadAllBytes(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "mscorlib.dll"));
        Assert.Equal(MetadataLoadResult.OK, MetadataRegistry.LoadMetadataForAOTAssembly(mscorlib, HomologousImageMode.SuperSet));
        Assert.Equal(MetadataLoadResult.AlreadyRegistered, MetadataRegistry.LoadMetadataForAOTAssembly(mscorlib, HomologousImageMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, MetadataRegistry.LoadMetadataForAOTAssembly("not an assembly"u8.ToArray(), HomologousImageMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, MetadataRegistry.LoadMetadataForAOTAssembly([], HomologousImageMode.SuperSet));
        // mscorlib is registered by now, yet the result is InvalidMode, so a bad mode wins over
        // AlreadyRegistered.
        Assert.Equal(MetadataLoadResult.InvalidMode, MetadataRegistry.LoadMetadataForAOTAssembly(mscorlib, (HomologousImageMode)7));
        // The registry reports a bad image as a result, while the loader throws.
        Assert.Throws<BadImageFormatException>(() => GameCodeLoader.Load("MZ nothing"u8.ToArray()));

        var game = GameCodeLoader.Load(File.ReadAllBytes(HotUpdateWorld.SampleGame));
        Assert.NotSame(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(game));
        var engine = game.GetReferencedAssemblies().Single(a => a.Name == "Ostrel.Engine");
        // The game's own context must hand back the engine assembly the app already uses, which is
        // what makes the base type below identical.
        Assert.Same(typeof(Component).Assembly, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(game)!.LoadFromAssemblyName(engine));
        Assert.Same(typeof(Component), game.GetType("InitFramework")!.BaseType);
    }
}
