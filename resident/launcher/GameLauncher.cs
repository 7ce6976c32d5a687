using System.Collections;
using Ostrel.Engine;

/// <summary>
/// The launcher scene's main component: waits for the network, asks the version service, reads
/// the installed resource version, asks the regional version services, runs the hot update and,
/// once the intro has ended, adds the downloaded game's entry component to its own object.
/// </summary>
public partial class GameLauncher : MonoSingleton<GameLauncher>
{
    public SceneObject? statsOverlay;
    public SceneObject? loading;
    public SceneObject? ingame;
    public AnimationEventEnd? animatorEnd;
    public ResPlayMode PlayMode = ResPlayMode.Offline;
    public ResBuildPipeline eDefaultBuildPipeline = 0;
    public string uID = "11";
    public SeverUrl severUrl = SeverUrl.devSever;
    public bool isHeartBeat = true;
    public static bool isOpenDebug = true;
    public bool isAPPTestAccount;
    public bool isAPPDevLogin;
    public bool isShowLogUI;
    [SceneField] private SceneObject? _debugConsole = null;
    private bool _isVideoEnd;
    private bool isCheckNetwork = true;
    private Routine? _inRegionFetch;
    private Routine? _outRegionFetch;
    /// <summary>Filled in place by the version check and never replaced.</summary>
    public readonly VersionData versionData = new();
    public UiImage? ImageProgress;
    private UiText? progressText;
    private UiText? progressNum;
    public int checkVerConnectNum;
    private LanguageType curLanguage = LanguageType.Unkonw;

    private const string EntryTypeName = "InitFramework";
    private bool _entryAdded;

    protected override void OnStart()
    {
        if (_debugConsole != null) _debugConsole!.SetActive(isShowLogUI);
        checkVerConnectNum = 0;
        ImageProgress?.Owner.SetActive(false);
        if (loading != null) loading!.SetActive(true);
        if (animatorEnd != null)
        {
            animatorEnd!.Owner.SetActive(true);
            animatorEnd.action = OnIntroEnd;
        }
        else
        {
            // No intro in this scene: nothing would ever end it, so the game may start at once.
            _isVideoEnd = true;
        }
        progressText = ImageProgress?.Owner.FindChild("Text")?.GetComponent<UiText>();
        progressNum = ImageProgress?.Owner.FindChild("Num")?.GetComponent<UiText>();
        StartRoutine(InitStartup());
        SetLanguageType();
    }

    private void OnIntroEnd() => _isVideoEnd = true;

    protected override void OnFrame()
    {
        if (isCheckNetwork && IsNetworkReachability()) isCheckNetwork = false;
    }

    private IEnumerator InitStartup()
    {
        if (Platform.RuntimePlatform == RuntimePlatform.WebGLPlayer && !isAPPDevLogin) WebTools.Init();
        while (isCheckNetwork) yield return null;

        KeluUrl.Startup();
        yield return CheckVersion(versionData);

        yield return KeluGameVersion.GetLocationVersionInfo();

        if (versionData.ios_verify)
        {
            // Store review: built-in resources only, whatever the scene asks for.
            AssetHotUpdate.Instance.Init(ResPlayMode.Offline, eDefaultBuildPipeline);
            yield return AssetHotUpdate.Instance.GameHotUpdate();
        }
        else
        {
            SetImageFill(0);
            if (PlayMode is ResPlayMode.Host or ResPlayMode.Web)
            {
                _inRegionFetch = StartRoutine(KeluGameVersion.GetInKeluVersion());
                _outRegionFetch = StartRoutine(KeluGameVersion.GetOutKeluVersion());
                while (!KeluGameVersion.isHostVersionEnd) yield return null;
                StopRoutine(_inRegionFetch);
                StopRoutine(_outRegionFetch);
            }
            yield return CheckHotUpdate();
        }

        yield return StartGameAfterIntro();
    }

    /// <summary>Game-start phase: once the intro has ended, hand over to the downloaded game.</summary>
    internal IEnumerator StartGameAfterIntro()
    {
        while (!_isVideoEnd) yield return null;
        EngineLog.Format("is video end {0}", _isVideoEnd);
        StartGame();
    }

    /// <summary>Adds the downloaded game's entry component to this object, once.</summary>
    private void StartGame()
    {
        if (_entryAdded) return;
        // Game code that fails as it is looked up or added (a missing type it builds on, a failing
        // constructor) must not end the start-up with nothing on screen.
        try
        {
            var assembly = AssetHotUpdate._hotUpdateAss;
            var entry = assembly?.GetType(EntryTypeName, throwOnError: false);
            if (entry is null || !typeof(Component).IsAssignableFrom(entry) || entry.IsAbstract)
            {
                EngineLog.Error(assembly is null
                    ? "no game code loaded, cannot start the game"
                    : $"game code {assembly.GetName().Name} has no entry component {EntryTypeName}");
                SetErrorText(_ciSerError);
                return;
            }
            _entryAdded = true;
            Owner.AddComponent(entry);
        }
        catch (Exception e)
        {
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            EngineLog.Error($"game entry {EntryTypeName} failed to start: {cause.GetType().Name}: {cause.Message}");
            SetErrorText(_ciSerError);
        }
    }

    public IEnumerator CheckHotUpdate()
    {
        AssetHotUpdate.Instance.Init(PlayMode, eDefaultBuildPipeline);
        yield return AssetHotUpdate.Instance.GameHotUpdate();
    }
}
