using System.Collections;
using System.Reflection;

/// <summary>
/// Keeps the resource package in step with the CDN and loads the downloaded game code.
/// (Placeholder until the hot update lands: the routine ends at once and loads nothing.)
/// </summary>
public class AssetHotUpdate : Singleton<AssetHotUpdate>
{
    private ResBuildPipeline eDefaultBuildPipeline;
    private ResPlayMode PlayMode;

    public static Assembly? _hotUpdateAss;

    public void Init(ResPlayMode playMode, ResBuildPipeline eDef)
    {
        PlayMode = playMode;
        eDefaultBuildPipeline = eDef;
    }

    public IEnumerator GameHotUpdate()
    {
        _ = PlayMode;
        _ = eDefaultBuildPipeline;
        yield break;
    }
}
