/*
 * Checks how scene JSON becomes live objects. SceneDescription parses the text or file,
 * World.LoadScene builds the objects, and the tests then look them up by name or path. Broken
 * input must end in a FormatException whose message points at the cause. World and Platform are
 * static state, so a test that loads a scene first creates a TestEngine and disposes it at the
 * end. The nested Panel is the component that the JSON names to exercise field setting and
 * references, and the last test loads the launcher's real scene, located by LauncherScenePath.
 */
using Ostrel.Engine;

namespace Engine.Tests;

public class SceneFileTests
{
    /// <summary>
    /// The JSON strings name this type through reflection as Engine.Tests.SceneFileTests+Panel,
    /// with a plus sign for nesting, so renaming or moving it breaks them. Its fields differ on
    /// purpose: public ones and the private one marked SceneField can be set from a file, while the
    /// unmarked private one and the readonly one must be refused.
    /// </summary>
    public sealed class Panel : Component
    {
        public SceneObject? target;
        public UiText? label;
        public int count;
        [SceneField] private string secret = "";
        private string hidden = "";
        public readonly int fixedValue = 1;
        public string Secret => secret + hidden + fixedValue;
        public bool SawLabelAtCreate;
        /// <summary>
        /// Records whether the reference was already resolved when the hook ran, which can't be
        /// told afterwards from the field alone.
        /// </summary>
        protected internal override void OnCreate() => SawLabelAtCreate = label is not null;
    }

    private const string Good = """
    {
      "name": "Test",
      "objects": [
        { "name": "Canvas", "size": [960, 540], "children": [
            { "name": "Bar", "active": false, "position": [10, 20], "alpha": 0.5,
              "components": [ { "type": "Ostrel.Engine.UiImage", "fields": { "FillAmount": 0.25, "Color": "#102030" } } ],
              "children": [ { "name": "Text", "components": [ { "type": "Ostrel.Engine.UiText", "fields": { "Text": "开始获取资源信息", "Align": "Center" } } ] } ] }
        ] },
        // references may point at objects defined later in the file
        { "name": "Logic", "keepAcrossLoads": true, "components": [
            { "type": "Engine.Tests.SceneFileTests+Panel", "enabled": false,
              "fields": { "target": "@Canvas/Bar", "label": "@/Canvas/Bar/Text", "count": 3, "secret": "s" } } ] }
      ]
    }
    """;

    [Fact]
    public void ASceneFileBuildsObjectsComponentsFieldsAndReferences()
    {
        using var e = new TestEngine();
        World.LoadScene(SceneDescription.FromJson(Good));

        // World.Find skips inactive objects and Bar is inactive, hence the other lookup.
        var bar = World.FindAnyAtPath("Canvas/Bar")!;
        Assert.False(bar.ActiveSelf);
        Assert.Equal((new System.Numerics.Vector2(10, 20), 0.5f), (bar.Position, bar.Alpha));
        var img = bar.GetComponent<UiImage>()!;
        Assert.Equal((0.25f, new Rgba(0x10, 0x20, 0x30)), (img.FillAmount, img.Color));
        var text = bar.FindChild("Text")!.GetComponent<UiText>()!;
        Assert.Equal(("开始获取资源信息", TextAlign.Center), (text.Text, text.Align));

        var logic = World.Find("Logic")!;
        var panel = logic.GetComponent<Panel>()!;
        Assert.Same(bar, panel.target);
        Assert.Same(text, panel.label);
        Assert.Equal((3, "s1"), (panel.count, panel.Secret));
        Assert.True(panel.SawLabelAtCreate); // fields are set before any creation hook
        // Disabled in the file, although the creation hook has run: that hook doesn't depend on
        // Enabled.
        Assert.False(panel.Enabled);
        Assert.True(logic.IsKeptAcrossLoads);
    }

    /// <summary>
    /// Each row pairs a scene with a fragment its error message must contain. The check below also
    /// sorts rows by how that fragment starts, so rewording one can change which outcome is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "NoSuchType" } ] } ] }""", "unknown component type 'NoSuchType'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "System.String" } ] } ] }""", "not a concrete component type")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Ostrel.Engine.UiText", "fields": { "Txet": "x" } } ] } ] }""", "UiText has no settable field 'Txet'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.SceneFileTests+Panel", "fields": { "hidden": "x" } } ] } ] }""", "no settable field 'hidden'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.SceneFileTests+Panel", "fields": { "fixedValue": 2 } } ] } ] }""", "no settable field 'fixedValue'")]
    [InlineData("""{ "objects": [ { "name": "A", "activ": false } ] }""", "activ")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Ostrel.Engine.UiImage", "fields": { "Color": "#12" } } ] } ] }""", "UiImage.Color")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.SceneFileTests+Panel", "fields": { "target": "@Nowhere/Else" } } ] } ] }""", "Panel.target: no object at '@Nowhere/Else'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.SceneFileTests+Panel", "fields": { "label": "@A" } } ] } ] }""", "'@A' has no UiText")]
    [InlineData("""{ "objects": [ """, "scene is not valid")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2, 3] } ] }""", "object 'A': position must be [x, y]")]
    public void ABrokenSceneFileGivesAClearErrorAndLeavesNoHalfScene(string json, string message)
    {
        using var e = new TestEngine();
        var before = new SceneObject("Before");
        // Parsing and loading share one lambda because some rows already fail in FromJson and
        // others only while the scene is built.
        var x = Assert.Throws<FormatException>(() => World.LoadScene(SceneDescription.FromJson(json)));
        Assert.Contains(message, x.Message);
        // Either the check came first and the scene is untouched, or the half-built one is gone again.
        Assert.All(World.Roots, r => Assert.Equal("Before", r.Name));
        // An unresolved reference shows up only after the new objects exist, when the old scene
        // has already been destroyed. The two rows about references therefore expect "Before" to
        // be gone, and the rest expect it to be alive.
        bool checkedFirst = !message.StartsWith("Panel.target", StringComparison.Ordinal) && !message.StartsWith("'@A'", StringComparison.Ordinal);
        // The engine's own != is used here: it yields false for a destroyed object even though the
        // variable still holds a reference.
        Assert.Equal(checkedFirst, before != null);
    }

    [Fact]
    public void AMissingSceneFileOrABadOneNamesTheFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"scene-{Guid.NewGuid():N}.json");
        Assert.Throws<FileNotFoundException>(() => SceneDescription.FromFile(path));
        // Valid JSON, but an array where an object is expected, so the error comes from the
        // scene's shape and must still carry the path.
        File.WriteAllText(path, "[]");
        try { Assert.Contains(path, Assert.Throws<FormatException>(() => SceneDescription.FromFile(path)).Message); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TheLauncherSceneLoadsAndItsIntroEndsThroughOnEventEnd()
    {
        using var e = new TestEngine();
        Platform.ReachabilityOverride = NetworkReachability.NotReachable; // the scene's start-up waits and sends nothing
        World.LoadScene(SceneDescription.FromFile(LauncherScenePath()));
        var end = World.Find("Intro")!.GetComponent<AnimationEventEnd>()!;
        Assert.NotNull(World.FindAnyAtPath("Canvas/Loading/ImageProgress/Text")?.GetComponent<UiText>());
        Assert.NotNull(World.FindAnyAtPath("Canvas/Loading/ImageProgress/Num")?.GetComponent<UiText>());
        int fired = 0;
        e.Step(0.1); // whatever the scene's own start hooks put there runs too
        // Taken after the first frame, so an action set by a start hook is wrapped and still
        // called instead of being lost.
        var prior = end.action;
        end.SetAction(() => { prior?.Invoke(); fired++; });
        // Thirty steps of 0.1 give 3 s for the intro to end; the count of exactly 1 also shows
        // that the event doesn't repeat.
        e.Steps(30, 0.1);
        Assert.Equal(1, fired);
        Assert.True(end.IsEnd);
    }

    /// <summary>
    /// Climbs from the test's output folder towards the drive root until a folder contains the
    /// scene file, so the depth of the build output doesn't matter. The loop ends when Parent is
    /// null, and then it throws.
    /// </summary>
    internal static string LauncherScenePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "app", "assets", "scenes", "Launcher.json");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Launcher.json not found above " + AppContext.BaseDirectory);
    }
}
