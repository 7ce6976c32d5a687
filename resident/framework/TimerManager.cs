using Ostrel.Engine;

/// <summary>
/// Keyed one-shot and repeating timers on game time, stepped once per frame; each timer fires at
/// most once per step and dead timers leave the table at the end of the step.
/// </summary>
public class TimerManager : MonoSingleton<TimerManager>
{
    public static DateTime sysTime = new(1970, 1, 1, 0, 0, 0);

    private int m_nIndex;
    private List<string> m_DelIndexList = new();
    private readonly TimerTable m_TimerArray = new();

    private int m_StepId;
    private bool m_Stepping;
    private Timer? m_Firing;

    public override void Startup() => base.Startup();

    public Timer AddTimer(string sTimerKey, float fTime, ETimerType eTimerType, Action actBack)
    {
        if (m_TimerArray.TryGetValue(sTimerKey, out var have))
        {
            EngineLog.Error(" TimerKey is Have");
            return have;
        }
        var timer = new Timer(sTimerKey, fTime, eTimerType, actBack);
        Register(sTimerKey, timer);
        return timer;
    }

    public Timer AddTimer(float fTime, ETimerType eTimerType, Action actBack)
    {
        m_nIndex++;
        return AddTimer(new Timer(m_nIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), fTime, eTimerType, actBack));
    }

    private Timer AddTimer(Timer timer)
    {
        if (m_TimerArray.TryGetValue(timer.key, out var have)) return have;
        Register(timer.key, timer);
        return timer;
    }

    public bool RemoveTimer(Timer? timer)
    {
        if (timer is null) return false;
        foreach (var t in m_TimerArray.ValuesInOrder())
        {
            if (!ReferenceEquals(t, timer)) continue;
            timer.isDead = true;
            m_TimerArray.Remove(timer.key);
            return true;
        }
        return false;
    }

    public bool RemoveTimer(string timerKey)
    {
        if (timerKey is null || !m_TimerArray.TryGetValue(timerKey, out var timer)) return false;
        timer.isDead = true;
        m_TimerArray.Remove(timer.key);
        return true;
    }

    public bool RemoveAllTimer()
    {
        if (m_TimerArray.Count == 0) return false;
        m_DelIndexList = new List<string>(m_TimerArray.KeysInOrder());
        foreach (var k in m_DelIndexList) m_TimerArray.Remove(k);
        return true;
    }

    public override void Release()
    {
        base.Release();
        m_nIndex = 0;
        m_DelIndexList.Clear();
        m_TimerArray.Clear();
    }

    protected override void OnFrame() => Update();

    /// <summary>The per-frame step; public so a caller can also step the service by hand.</summary>
    public void Update()
    {
        if (m_TimerArray.Count == 0) return;
        float dt = GameTime.DeltaTime;
        m_DelIndexList.Clear();
        int step = ++m_StepId;
        m_Stepping = true;
        try
        {
            // Positions are counted afresh on every pass; the cursor only shortcuts the common case
            // in which nothing was registered or removed since the last pass.
            int place = -1, version = -1;
            for (int i = 0; i < m_TimerArray.Count; i++)
            {
                place = version == m_TimerArray.Version && place >= 0 ? m_TimerArray.NextPlace(place) : m_TimerArray.PlaceAt(i);
                version = m_TimerArray.Version;
                Visit(m_TimerArray.KeyAt(place), m_TimerArray.ValueAt(place), dt, step);
            }
        }
        finally
        {
            m_Stepping = false;
            m_Firing = null;
        }
        foreach (var k in m_DelIndexList) m_TimerArray.Remove(k);
    }

    private void Visit(string k, Timer t, float dt, int step)
    {
        // A registration before the cursor shifts entries back onto it: each timer is visited once a step.
        if (t.m_VisitedStep == step) return;
        // A timer registered this step by a timer that was itself registered this step waits for the
        // next step, so a chain of already-due timers cannot keep one step from ending.
        if (t.m_BornStep == step && t.m_BornDepth >= 2) return;
        t.m_VisitedStep = step;
        if (t.isDead)
        {
            m_DelIndexList.Add(k);
            return;
        }
        t.curTime += dt;
        if (t.curTime < t.time) return;
        t.curTime = 0;
        var outer = m_Firing;
        m_Firing = t;
        try { t.action(); }
        catch (Exception e)
        {
            // One failing action must not stop the other timers or the removals of this step; it is
            // reported as the engine reports any failure, so whoever listens for exceptions sees it.
            // A one-shot timer counts as fired and leaves: running a failed action again each interval
            // would only repeat the failure.
            EngineLog.Exception(e);
        }
        finally { m_Firing = outer; }
        if (t.type == ETimerType.Onece)
        {
            t.isDead = true;
            m_DelIndexList.Add(k);
        }
        else if (t.type == ETimerType.Repeated && t.isDead)
        {
            m_DelIndexList.Add(k);
        }
    }

    private void Register(string key, Timer timer)
    {
        m_TimerArray.Add(key, timer);
        if (!m_Stepping) return;
        timer.m_BornStep = m_StepId;
        timer.m_BornDepth = m_Firing is { } f && f.m_BornStep == m_StepId ? f.m_BornDepth + 1 : 1;
    }

    internal int TimerCount => m_TimerArray.Count;

    internal IEnumerable<string> KeysInTableOrder => m_TimerArray.KeysInOrder();
}
