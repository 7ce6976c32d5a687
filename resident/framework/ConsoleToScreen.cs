using System.Numerics;
using Ostrel.Engine;

/// <summary>On-screen log console: every incoming message, cut to lines of at most 120 characters.</summary>
public class ConsoleToScreen : Component
{
    private const int maxLines = 50;
    private const int maxLineLength = 120;
    private string _logStr = "";
    private Vector2 _scrollPosition;
    public int fontSize = 15;

    protected override void OnEnable() => EngineLog.MessageReceived += HandleLog;

    protected override void OnDisable() => EngineLog.MessageReceived -= HandleLog;

    protected override void OnFrame() => _scrollPosition.Y = float.PositiveInfinity;

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        foreach (var line in logString.Split('\n'))
        {
            if (line.Length > maxLineLength)
            {
                for (int i = 0; i < line.Length; i += maxLineLength)
                    _logStr = string.Concat(_logStr, line.AsSpan(i, Math.Min(maxLineLength, line.Length - i)), "\n");
            }
            else _logStr += line + "\n";
        }
        // A message of several lines can add more than one; trim back to the limit so the text stays bounded.
        while (LineParts() > maxLines)
            _logStr = _logStr[(_logStr.IndexOf('\n') + 1)..];
    }

    /// <summary>Parts of the text split at "\n", the empty one after the last counting too.</summary>
    private int LineParts()
    {
        int n = 1;
        foreach (var ch in _logStr) if (ch == '\n') n++;
        return n;
    }

    protected override void OnInterface()
    {
        Gui.BeginArea(new RectF(10, 10, Gui.ScreenWidth - 20, Gui.ScreenHeight - 20));
        _scrollPosition = Gui.BeginScrollView(_scrollPosition, hideBars: true);
        Gui.Label(_logStr, new GuiStyle(GuiSkin.Label) { FontSize = fontSize });
        Gui.EndScrollView();
        Gui.EndArea();
    }

    internal string Text => _logStr;
}
