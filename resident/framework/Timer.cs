public enum ETimerType
{
    Onece = 0,
    Repeated = 1,
}

/// <summary>Reserved keys offered to the game; the timer service gives them no meaning.</summary>
public enum ETimerKey
{
    DelayFocusMove = -100,
    DelayOpenMakeWindow = -101,
    DelayCloseThingTips = -102,
}

/// <summary>One registered timer. The service hands out the live object: changing its fields changes the timer.</summary>
public class Timer
{
    public string key;
    public float time;
    public float curTime;
    public ETimerType type;
    public Action action;
    public bool isDead;

    // Bookkeeping of the step that is running: when the timer was visited and who registered it.
    internal int m_VisitedStep = -1;
    internal int m_BornStep = -1;
    internal int m_BornDepth;

    public Timer(string nkey, float fTime, ETimerType eType, Action act)
    {
        key = nkey;
        time = fTime;
        type = eType;
        action = act;
        curTime = 0;
        isDead = false;
    }
}
