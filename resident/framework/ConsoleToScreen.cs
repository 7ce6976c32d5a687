using System.Numerics;
using System.Text;
using Ostrel.Engine;

/// <summary>On-screen log console: every incoming message, cut to lines of at most 120 characters.</summary>
public class ConsoleToScreen : Component
{
    private const int maxLines = 50;
    private const int maxLineLength = 120;
    private string _logStr = "";
    private Vector2 _scrollPosition;
    public int fontSize = 15;
    // Line ends in _logStr, kept so a message never has to count the whole text again.
    private int _lineEnds;

    protected override void OnEnable() => EngineLog.MessageReceived += HandleLog;

    protected override void OnDisable() => EngineLog.MessageReceived -= HandleLog;

    protected override void OnFrame() => _scrollPosition.Y = float.PositiveInfinity;

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        // A message of several lines can add more than one; trim back to the limit so the text stays bounded.
        // The text is built once from what is kept: the cost follows the message's length, not its square.
        int added = Pieces(logString, skip: int.MaxValue, into: null);
        int drop = Math.Max(0, _lineEnds + added + 1 - maxLines);
        int dropOld = Math.Min(drop, _lineEnds);
        int cut = 0;
        for (int i = 0; i < dropOld; i++) cut = _logStr.IndexOf('\n', cut) + 1;
        var text = new StringBuilder(_logStr.Length - cut + Math.Min(logString.Length, maxLines * (maxLineLength + 1)) + maxLines);
        text.Append(_logStr, cut, _logStr.Length - cut);
        Pieces(logString, skip: drop - dropOld, into: text);
        _logStr = text.ToString();
        _lineEnds += added - drop;
    }

    /// <summary>
    /// Walks the shown lines of a message: cut at each "\n" (empty pieces kept), and longer ones into
    /// pieces of 120 characters. Appends each after the first <paramref name="skip"/>, with its "\n",
    /// to <paramref name="into"/>; returns how many there are.
    /// </summary>
    private static int Pieces(string message, int skip, StringBuilder? into)
    {
        int count = 0;
        for (int start = 0; ;)
        {
            int nl = message.IndexOf('\n', start);
            int end = nl < 0 ? message.Length : nl;
            int at = start;
            do
            {
                int length = Math.Min(maxLineLength, end - at);
                if (into is not null && count >= skip) into.Append(message, at, length).Append('\n');
                count++;
                at += length;
            } while (at < end);
            if (nl < 0) return count;
            start = nl + 1;
        }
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
