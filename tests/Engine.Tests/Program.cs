using System.Numerics;
using Ostrel.Engine;

namespace Engine.Tests;

/// <summary>
/// The test assembly doubles as a window process: "--draw-lines FILE LINE..." opens the engine's
/// window, draws each line as a text label in a band of its own and saves the frame as FILE.
/// </summary>
public static class Program
{
    public const int Width = 640, BandHeight = 64, Left = 20, FontSize = 40;

    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "--draw-lines") return 2;
        using var host = EngineHost.Create(new HostOptions { Width = Width, Height = BandHeight * (args.Length - 2), TargetFps = 0 });
        if (!host.Backend.IsWindowed) { Console.Error.WriteLine(host.ModeLine); return 3; }
        for (int i = 2; i < args.Length; i++)
        {
            var band = new SceneObject("Line" + i) { Position = new Vector2(Left, BandHeight * (i - 2)), Size = new Vector2(Width - Left, BandHeight) };
            var text = band.AddComponent<UiText>();
            text.Text = args[i];
            text.FontSize = FontSize;
        }
        host.Run(3, args[1]);
        return 0;
    }
}
