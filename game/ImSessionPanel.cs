using System.Collections;
using System.Numerics;
using System.Text.Json;
using im_sdk;
using im_sdk.util;
using Ostrel.Engine;
using Ostrel.Game;

/// <summary>
/// The game's IM corner: takes its player's token from the app, starts the session through the
/// resident IM manager, answers its token requests and shows the connection state, the
/// conversations with their unread counts and the newest messages as events arrive.
/// </summary>
public sealed class ImSessionPanel : Component
{
    // What the manager logs, as an error, just before it asks for a token because another device took the session.
    private const string KickedLine = "IM:KickedOffline";
    private const int ConversationRows = 5;
    private const int MessageRows = 5;
    private static readonly RectF Area = new(24, 136, 460, 196);

    /// <summary>The player's IM user id.</summary>
    public string userID = ImHandOff.Player;
    /// <summary>A user to greet with one text message after the first connection; empty for none.</summary>
    public string peerID = ImHandOff.Peer;

    private readonly Dictionary<string, LocalConversation> _conversations = new();
    private readonly List<MsgStruct> _newest = new();
    private readonly GuiStyle _title = new() { FontSize = 18, Color = Rgba.Parse("#F2F4F8") };
    private readonly GuiStyle _line = new() { FontSize = 15, Color = Rgba.Parse("#CFE8D6") };
    private SceneObject? _panel;
    private IMMgr? _mgr;
    private string _note = "getting a token";
    private int _totalUnread;
    private bool _greeted;
    private bool _refreshing;
    private bool _signedInElsewhere;

    /// <summary>The connection line, read from the IM client when asked for rather than every frame.</summary>
    public string StateLine =>
        $"IM {userID}: {(IMMgr.Instance.isSDKInit ? IMSDK.GetLoginStatus().ToString() : "not started")} ({_note}), unread {_totalUnread}";
    public IReadOnlyList<string> Lines => BuildLines();

    protected override void OnStart()
    {
        _panel = new SceneObject("ImPanel") { Position = new Vector2(Area.X - 8, Area.Y - 8), Size = new Vector2(Area.Width + 16, Area.Height + 16) };
        _panel.AddComponent<UiImage>().Color = Rgba.Parse("#0A1F17");
        var mgr = _mgr = IMMgr.Instance;
        mgr.OnLoginSuccess += OnConnected;
        mgr.OnGetTokenEvent += OnTokenWanted;
        mgr.OnConversationChanged += OnConversation;
        mgr.OnTotalUnreadMessageCountChanged += OnTotalUnread;
        mgr.OnRecvNewMessage += OnMessages;
        EngineLog.MessageReceived += OnLog;
        StartRoutine(Begin());
    }

    private IEnumerator Begin()
    {
        var token = TakeToken();
        if (token == null) yield break;
        var mgr = IMMgr.Instance;
        mgr.imLoginID = userID;
        mgr.tokenStr = token;
        _note = "connecting";
        mgr.InitSDK();
        if (!mgr.isSDKInit) _note = "IM client refused its settings";
    }

    /// <summary>The player's token, from the app or the environment; the game holds no secret to make one, and never logs it.</summary>
    private string? TakeToken()
    {
        var token = ImHandOff.TokenFor(userID);
        if (!string.IsNullOrEmpty(token)) return token;
        _note = "no IM token";
        EngineLog.Warning($"ImSessionPanel: no IM token for {userID}");
        return null;
    }

    // The manager's token request does not say why it asks; its log line just before does.
    private void OnLog(string text, string stackTrace, LogType kind)
    {
        if (kind != LogType.Error || text != KickedLine) return;
        _signedInElsewhere = true;
        _note = "signed in on another device";
        EngineLog.Warning($"ImSessionPanel: {userID} {_note}");
    }

    private void OnTokenWanted()
    {
        // The newer sign-in wins: signing in again here would only take the session back from the
        // other device, which would then do the same, so this one stays signed out.
        if (_signedInElsewhere) return;
        _note = "token needed";
        if (TakeToken() is not { } token) return;
        IMMgr.Instance.tokenStr = token;
        _refreshing = true;
        IMMgr.Instance.Login(userID, token);
    }

    private void OnConnected()
    {
        if (_refreshing)
        {
            // The login with a refreshed token worked: the manager counts its requests afresh
            // (its success event comes back here once more).
            _refreshing = false;
            IMMgr.Instance.SetLoginSuccess();
            return;
        }
        _note = "connected";
        IMSDK.GetAllConversationList((list, errCode, errMsg) =>
        {
            if (list == null) return;
            foreach (var c in list) OnConversation(c, false);
            foreach (var c in list)
            {
                var latest = DecodeLatest(c.LatestMsg);
                if (latest != null && !_newest.Exists(m => m.ClientMsgID == latest.ClientMsgID)) _newest.Add(latest);
            }
            _newest.Sort((a, b) => b.SendTime.CompareTo(a.SendTime));
            Trim();
        });
        IMSDK.GetTotalUnreadMsgCount(n => _totalUnread = n);
        Greet();
    }

    private void Greet()
    {
        if (_greeted || peerID.Length == 0) return;
        _greeted = true;
        var message = IMSDK.CreateTextMessage($"你好 {peerID}, from {userID}");
        IMSDK.SendMessage((sent, errCode, errMsg) =>
        {
            if (sent != null) OnMessages(new List<MsgStruct> { sent });
            else EngineLog.Warning($"ImSessionPanel: greeting {peerID} failed {errCode} {errMsg}");
        }, message, peerID, "", null);
    }

    private void OnConversation(LocalConversation c, bool isNew)
    {
        if (c.ConversationID != null) _conversations[c.ConversationID] = c;
    }

    private void OnTotalUnread(int count) => _totalUnread = count;

    private void OnMessages(List<MsgStruct>? messages)
    {
        if (messages == null) return;
        foreach (var m in messages) _newest.Insert(0, m);
        Trim();
    }

    private void Trim()
    {
        if (_newest.Count > MessageRows) _newest.RemoveRange(MessageRows, _newest.Count - MessageRows);
    }

    private static MsgStruct? DecodeLatest(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return IMUtils.FromJson<MsgStruct>(json); }
        catch (JsonException) { return null; }
    }

    private List<string> BuildLines()
    {
        var lines = new List<string> { StateLine, "Conversations" };
        var rows = _conversations.Values.OrderByDescending(c => c.LatestMsgSendTime).Take(ConversationRows).ToList();
        if (rows.Count == 0) lines.Add("  (none yet)");
        foreach (var c in rows) lines.Add($"  {Shorten(c.ShowName ?? c.ConversationID, 24)}  unread {c.UnreadCount}");
        lines.Add("Newest messages");
        if (_newest.Count == 0) lines.Add("  (none yet)");
        foreach (var m in _newest) lines.Add($"  {Shorten(m.SendID, 12)}: {Shorten(Text(m), 40)}");
        return lines;
    }

    private static string Text(MsgStruct m) => m.TextElem?.Content ?? m.Content ?? $"[content {m.ContentType}]";

    private static string Shorten(string? s, int max) => s == null ? "" : s.Length <= max ? s : s[..(max - 1)] + "…";

    protected override void OnInterface()
    {
        Gui.BeginArea(Area);
        foreach (var line in BuildLines()) Gui.Label(line, line.StartsWith(' ') ? _line : _title);
        Gui.EndArea();
    }

    protected override void OnDestroyed()
    {
        Destroy(_panel);
        if (_mgr is not { } mgr) return;
        mgr.OnLoginSuccess -= OnConnected;
        mgr.OnGetTokenEvent -= OnTokenWanted;
        mgr.OnConversationChanged -= OnConversation;
        mgr.OnTotalUnreadMessageCountChanged -= OnTotalUnread;
        mgr.OnRecvNewMessage -= OnMessages;
        EngineLog.MessageReceived -= OnLog;
    }
}
