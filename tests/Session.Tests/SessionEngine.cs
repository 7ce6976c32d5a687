using Ostrel.Engine;
using Ostrel.Testing;

namespace Session.Tests;

/// <summary>
/// A fresh headless engine with its own persistent-data folder, on a phone, recording also the lines
/// written to standard output.
/// </summary>
public sealed class SessionEngine : HeadlessEngine
{
    private readonly TextWriter _stdout;
    private readonly StringWriter _captured = new();

    public SessionEngine() : base("session-test-")
    {
        Platform.RuntimePlatform = RuntimePlatform.Android;
        _stdout = Console.Out;
        Console.SetOut(TextWriter.Synchronized(new TeeWriter(_stdout, _captured)));
    }

    /// <summary>Lines written to standard output since the engine started.</summary>
    public string Stdout { get { lock (_captured) return _captured.ToString(); } }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Host.Quit();
            // The binding's queue outlives the engine: hand out what the core sent before it stopped,
            // so none of it reaches the next test's manager.
            for (int i = 0; i < 8; i++) im_sdk.IMSDK.Polling();
            Console.SetOut(_stdout);
        }
        base.Dispose(disposing);
    }

    private sealed class TeeWriter(TextWriter a, StringWriter b) : TextWriter
    {
        public override System.Text.Encoding Encoding => a.Encoding;
        public override void Write(char value) { a.Write(value); lock (b) b.Write(value); }
        public override void Write(string? value) { a.Write(value); lock (b) b.Write(value); }
        public override void WriteLine(string? value) { a.WriteLine(value); lock (b) b.WriteLine(value); }
    }
}
