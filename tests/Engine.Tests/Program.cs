using Ostrel.Engine;

namespace Engine.Tests;

/// <summary>
/// The test assembly doubles as a window process: "--draw-lines FILE LINE..." opens the engine's
/// window, draws each line as an interface label (as chat and the console draw) in a band of its
/// own and saves the frame as FILE.
/// </summary>
public static class Program
{
    public const int Width = 640, BandHeight = 64, Left = 20, FontSize = 40;

    private sealed class Lines : Component
    {
        public string[] Texts = [];
        private readonly GuiStyle _style = new() { FontSize = FontSize };

        protected internal override void OnInterface()
        {
            for (int i = 0; i < Texts.Length; i++)
            {
                Gui.BeginArea(new RectF(Left, BandHeight * i, Width - Left, BandHeight));
                Gui.Label(Texts[i], _style);
                Gui.EndArea();
            }
        }
    }

    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "--draw-lines") return 2;
        using var host = EngineHost.Create(new HostOptions { Width = Width, Height = BandHeight * (args.Length - 2), TargetFps = 0 });
        if (!host.Backend.IsWindowed) { Console.Error.WriteLine(host.ModeLine); return 3; }
        new SceneObject("Lines").AddComponent<Lines>().Texts = args[2..];
        host.Run(3, args[1]);
        return 0;
    }
}
