/*
 * Builds the game's opening screen in code, adds the IM panel to the same owner object and keeps a
 * block running across the ground. OnStart creates the scene objects first, because the title
 * routine later looks up the "Title" child and OnFrame moves the runner through the fields set
 * there. The title shows a built-in text until the packaged one has loaded.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.ResPack;

/// <summary>
/// Entry component of the game. The launcher adds it to its own object once the package is up to
/// date; from here the game runs on its own engine hooks.
/// </summary>
public sealed class InitFramework : Component
{
    private const string TitleAsset = "Assets/Game/Texts/title.txt";

    private SceneObject? _screen;
    private SceneObject? _runner;
    private UiText? _status;
    private float _x;
    private int _laps;

    protected override void OnStart()
    {
        BuildScreen();
        Owner.AddComponent<ImSessionPanel>();
        // The start-up bench searches the app's output for this exact text to stop its clock, so a
        // changed wording makes its runs time out.
        EngineLog.Info("InitFramework: game started");
        StartRoutine(LoadTitle());
    }

    private void BuildScreen()
    {
        _screen = new SceneObject("GameScreen") { Position = Vector2.Zero, Size = new Vector2(960, 540) };
        _screen.AddComponent<UiImage>().Color = Rgba.Parse("#0E2A1F");
        var ground = new SceneObject("Ground", _screen) { Position = new Vector2(0, 400), Size = new Vector2(960, 140) };
        ground.AddComponent<UiImage>().Color = Rgba.Parse("#2E6B3F");
        var title = new SceneObject("Title", _screen) { Position = new Vector2(0, 60), Size = new Vector2(960, 60) };
        var text = title.AddComponent<UiText>();
        text.Text = "Ostrel";
        text.FontSize = 44;
        text.Align = TextAlign.Center;
        text.Color = Rgba.Parse("#F2F4F8");
        _runner = new SceneObject("Runner", _screen) { Position = new Vector2(0, 352), Size = new Vector2(48, 48) };
        _runner.AddComponent<UiImage>().Color = Rgba.Parse("#E8B04A");
        var status = new SceneObject("Status", _screen) { Position = new Vector2(0, 470), Size = new Vector2(940, 30) };
        _status = status.AddComponent<UiText>();
        _status.FontSize = 20;
        _status.Align = TextAlign.Right;
        _status.Color = Rgba.Parse("#CFE8D6");
        _status.Text = "laps 0";
    }

    /// <summary>The title comes from the package, like every asset the game uses.</summary>
    private IEnumerator LoadTitle()
    {
        var package = ResourcePackages.DefaultPackage;
        // Without a package the built-in title stays, and no warning is logged.
        if (package is null) yield break;
        var handle = package.LoadAssetAsync<TextAsset>(TitleAsset);
        yield return handle;
        if (handle.AssetObject is TextAsset asset && _screen?.FindChild("Title")?.GetComponent<UiText>() is { } title)
            title.Text = asset.text.Trim();
        else EngineLog.Warning("InitFramework: title asset not loaded: " + handle.Error);
    }

    protected override void OnFrame()
    {
        if (_runner is null || _status is null) return;
        _x += 240f * GameTime.DeltaTime;
        // The runner is 48 wide on a 960 screen, so a lap ends past x = 912, about 3.8 s at 240
        // units a second. The overshoot is dropped, and the label is rewritten only when the count
        // changes.
        if (_x > 960 - 48) { _x = 0; _laps++; _status.Text = $"laps {_laps}"; }
        _runner.Position = new Vector2(_x, 352);
    }

    protected override void OnDestroyed()
    {
        // The screen was created without a parent, not under Owner, so it is destroyed explicitly
        // here.
        Destroy(_screen);
    }
}
