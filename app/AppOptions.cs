namespace Ostrel.App;

/// <summary>Command-line options of the app.</summary>
public sealed class AppOptions
{
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public string Scene { get; private set; } = "Launcher";
    public bool WithBackend { get; private set; } = true;
    public string? Command { get; private set; }
    public List<string> Rest { get; } = new();

    public const string Usage = """
        usage: ostrel [options]              run the launcher
               ostrel backend [options]      run the local backend alone
        options:
          --frames N        run N frames, then quit
          --screenshot FILE save the last frame as PNG (window only)
          --headless        never open a window
          --data DIR        persistent-data folder for this run
          --scene NAME      scene file under assets/scenes (default Launcher)
          --no-backend      do not start the local backend inside the app
        """;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        int i = 0;
        if (args.Length > 0 && !args[0].StartsWith('-')) { o.Command = args[0]; i = 1; }
        for (; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames":
                    o.Frames = int.TryParse(Next(), out var n) && n > 0 ? n : throw new ArgumentException("--frames needs a positive number");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--data": o.DataDir = Path.GetFullPath(Next()); break;
                case "--scene": o.Scene = Next(); break;
                case "--no-backend": o.WithBackend = false; break;
                default: o.Rest.Add(args[i]); break;
            }
        }
        return o;
    }
}
