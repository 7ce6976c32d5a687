/// <summary>Play mode of the resource package.</summary>
public enum ResPlayMode
{
    EditorSimulate = 0,
    Offline = 1,
    Host = 2,
    Web = 3,
}

/// <summary>Build pipeline of the package; only the editor-simulation set-up uses it.</summary>
public enum ResBuildPipeline
{
    BuiltIn = 0,
    Scriptable = 1,
    RawFile = 2,
}
