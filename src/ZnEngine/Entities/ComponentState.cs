namespace ZnEngine.Core;

/// <summary>
/// A creature's message-driven state machine over the six states of <see cref="StateDefine"/>, held as bit sets.
/// Every change is a message tested against the rule table; waiting messages queue (at most five) and the head is
/// retried once per frame. Entering and leaving a state are reported to the stage callback.
/// </summary>
/// <remarks>
/// A state without a behaviour object (Move on a creature that is neither hero nor monster) enters and leaves
/// without a report, so the reports stay paired. Destroying the machine reports nothing. Main thread only.
/// </remarks>
public sealed class ComponentState : ZnComponent
{
    private static readonly object?[] s_EmptyParam = Array.Empty<object?>();
    private static Dictionary<int, StateInfo>? s_StateInfoMap;
    private static int[] s_RuleTable = StateConsts.k_StateSwapRuleTable;

    private readonly int[] m_CurrentSet = new int[StateDefine.k_MaxBit];
    private readonly int[] m_LastSet = new int[StateDefine.k_MaxBit];
    private readonly int[] m_NextSet = new int[StateDefine.k_MaxBit];
    private readonly Dictionary<int, StateBase?> m_StateInstanceMap = new(7);
    private readonly Queue<StateCallMsg> m_MsgDeque = new(StateConsts.k_DequeMaxCount);
    private int m_MsgRetryTimes;
    private Action<int, int>? m_StateStageLuaCallBack;
    private Action? m_OnBeginMoveLuaCallBack;
    private Action? m_OnStopMoveLuaCallBack;

    public override int ComponentId => ZnComponentDefine.k_ComponentState;

    /// <summary>Messages waiting in the queue.</summary>
    internal int QueuedCount => m_MsgDeque.Count;

    /// <summary>Failed retries of the queue's head so far.</summary>
    internal int RetryTimes => m_MsgRetryTimes;

    public override void Init(ZnObject2D? obj)
    {
        base.Init(obj);
        s_StateInfoMap ??= BuildStateInfo(s_RuleTable);
        m_StateInstanceMap.Clear();
        m_StateInstanceMap[StateDefine.k_StateIdle] = new StateIdle(this);
        m_StateInstanceMap[StateDefine.k_StateDead] = new StateDead(this);
        m_StateInstanceMap[StateDefine.k_StateInjure] = new StateBase(this);
        m_StateInstanceMap[StateDefine.k_StateSkill] = new StateBase(this);
        m_StateInstanceMap[StateDefine.k_StateNavigate] = new StateNavigate(this);
        m_StateInstanceMap[StateDefine.k_StateMove] = obj switch
        {
            ZnPlayer2D => new StateMoveHero(this),
            ZnMonster2D => new StateMoveMonster(this),
            _ => null,
        };
    }

    /// <summary>Replaces the rule table every machine shares (a table with delay cells, for instance); null restores the shipped one.</summary>
    internal static void UseRuleTable(int[]? table)
    {
        s_RuleTable = table ?? StateConsts.k_StateSwapRuleTable;
        s_StateInfoMap = BuildStateInfo(s_RuleTable);
    }

    public StateReturnCode SetState(int stateDef, object?[]? param) =>
        PostMessage(new StateCallMsg { msgDef = MsgDefine.SetState, stateDef = stateDef, param = param });

    public StateReturnCode DelState(int stateDef, object?[]? param) =>
        PostMessage(new StateCallMsg { msgDef = MsgDefine.DelState, stateDef = stateDef, param = param });

    public StateReturnCode PostMessage(StateCallMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (m_MsgDeque.Count == 0)
        {
            StateReturnCode code = ProcessMessage(msg);
            if (code != StateReturnCode.Delay)
            {
                return code;
            }
        }

        if (m_MsgDeque.Count > StateConsts.k_DequeMaxCount - 1)
        {
            return StateReturnCode.Error;
        }

        m_MsgDeque.Enqueue(msg);
        return StateReturnCode.Delay;
    }

    public StateReturnCode ProcessMessage(StateCallMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        switch (msg.msgDef)
        {
            case MsgDefine.DelState:
                foreach (StateCallMsg queued in m_MsgDeque)
                {
                    if (queued.msgDef == MsgDefine.SetState)
                    {
                        queued.msgDef = MsgDefine.None;
                    }
                }

                if (IsCurrentState(msg.stateDef))
                {
                    Utility.RemoveBit(m_CurrentSet, msg.stateDef);
                    Leave(msg.stateDef, report: true);
                }

                return StateReturnCode.OK;

            case MsgDefine.SetState:
                return ProcessSetState(msg);

            default:
                return StateReturnCode.Error;
        }
    }

    private StateReturnCode ProcessSetState(StateCallMsg msg)
    {
        int t = msg.stateDef;
        if (!TryGetInfo(t, out StateInfo info))
        {
            return StateReturnCode.Error;
        }

        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c) && Utility.HasBit(info.denyStates, c))
            {
                return StateReturnCode.Error;
            }
        }

        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c) && Utility.HasBit(info.delayStates, c))
            {
                return StateReturnCode.Delay;
            }
        }

        Utility.SetBit(m_NextSet, t);
        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (Utility.HasBit(info.swapStates, c) && IsCurrentState(c))
            {
                Utility.RemoveBit(m_CurrentSet, c);
                Leave(c, report: true);
                Utility.SetBit(m_LastSet, c);
            }
        }

        Utility.SetBit(m_CurrentSet, t);
        if (m_StateInstanceMap.TryGetValue(t, out StateBase? behaviour) && behaviour is not null)
        {
            behaviour.Init(msg.param);
            m_StateStageLuaCallBack?.Invoke(t, StateStageDefine.k_StateEnter);
        }

        Array.Clear(m_NextSet);
        Array.Clear(m_LastSet);
        return StateReturnCode.OK;
    }

    public bool CanChangeState(int stateDef)
    {
        if (!TryGetInfo(stateDef, out StateInfo info))
        {
            return false;
        }

        return !Blocks(info.delayStates) && !Blocks(info.denyStates);
    }

    /// <summary>Whether an active state, or the target of a queued (not cancelled) SetState, is in <paramref name="rule"/>.</summary>
    private bool Blocks(int[] rule)
    {
        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c) && Utility.HasBit(rule, c))
            {
                return true;
            }
        }

        foreach (StateCallMsg queued in m_MsgDeque)
        {
            if (queued.msgDef == MsgDefine.SetState && Utility.HasBit(rule, queued.stateDef))
            {
                return true;
            }
        }

        return false;
    }

    public StateBase? GetState(int stateDefine) => m_StateInstanceMap.TryGetValue(stateDefine, out StateBase? s) ? s : null;

    public bool IsCurrentState(int stateDef) => InRange(stateDef) && Utility.HasBit(m_CurrentSet, stateDef);

    public bool IsLastState(int stateDef) => InRange(stateDef) && Utility.HasBit(m_LastSet, stateDef);

    public bool IsNextState(int stateDef) => InRange(stateDef) && Utility.HasBit(m_NextSet, stateDef);

    public void OnJoyStickMove(object?[]? param)
    {
        if (param is null)
        {
            Logger.LogDebug("Empty move param");
            return;
        }

        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c))
            {
                GetState(c)?.OnJoyStickMove(param);
            }
        }

        m_OnBeginMoveLuaCallBack?.Invoke();
    }

    public void OnJoyStickRelease(object?[]? param)
    {
        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c))
            {
                GetState(c)?.OnJoyStickRelease(param);
            }
        }

        m_OnStopMoveLuaCallBack?.Invoke();
    }

    /// <summary>Ends every active state without reports.</summary>
    public void DeleteAllState()
    {
        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c))
            {
                GetState(c)?.Destroy();
                Utility.RemoveBit(m_CurrentSet, c);
            }
        }
    }

    public void SetStateStageCallback(Action<int, int>? callback) => m_StateStageLuaCallBack = callback;

    public void SetOnBeginMoveCallback(Action? callback) => m_OnBeginMoveLuaCallBack = callback;

    public void SetOnStopMoveCallback(Action? callback) => m_OnStopMoveLuaCallBack = callback;

    public void InvokeStateStageCallback(int stateDefine, int stateStage) => m_StateStageLuaCallBack?.Invoke(stateDefine, stateStage);

    public void InvokeOnBeginMoveLuaCallBack() => m_OnBeginMoveLuaCallBack?.Invoke();

    public void InvokeOnStopMoveLuaCallBack() => m_OnStopMoveLuaCallBack?.Invoke();

    public override void Update()
    {
        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c))
            {
                GetState(c)?.Update();
            }
        }

        if (m_MsgDeque.Count == 0)
        {
            StateInfo idle = s_StateInfoMap![StateDefine.k_StateIdle];
            for (int c = 0; c < StateDefine.k_Max; c++)
            {
                if (IsCurrentState(c) && (Utility.HasBit(idle.denyStates, c) || Utility.HasBit(idle.swapStates, c) || Utility.HasBit(idle.delayStates, c)))
                {
                    return;
                }
            }

            SetState(StateDefine.k_StateIdle, s_EmptyParam);
            return;
        }

        StateReturnCode code = ProcessMessage(m_MsgDeque.Peek());
        if (code != StateReturnCode.Delay)
        {
            m_MsgDeque.Dequeue();
            m_MsgRetryTimes = 0;
        }
        else if (m_MsgRetryTimes <= StateConsts.k_MsgMaxRetryTimes)
        {
            m_MsgRetryTimes++;
        }
        else
        {
            m_MsgDeque.Dequeue();
            m_MsgRetryTimes = 0;
        }
    }

    public override void LateUpdate()
    {
        for (int c = 0; c < StateDefine.k_Max; c++)
        {
            if (IsCurrentState(c))
            {
                GetState(c)?.LateUpdate();
            }
        }
    }

    public override void Destroy()
    {
        DeleteAllState();
        m_MsgDeque.Clear();
        m_MsgRetryTimes = 0;
        base.Destroy();
    }

    private void Leave(int state, bool report)
    {
        if (m_StateInstanceMap.TryGetValue(state, out StateBase? behaviour) && behaviour is not null)
        {
            behaviour.Destroy();
            if (report)
            {
                m_StateStageLuaCallBack?.Invoke(state, StateStageDefine.k_StateExit);
            }
        }
    }

    private static bool InRange(int state) => state >= 0 && state < StateDefine.k_Max;

    private static bool TryGetInfo(int state, out StateInfo info)
    {
        s_StateInfoMap ??= BuildStateInfo(s_RuleTable);
        return s_StateInfoMap.TryGetValue(state, out info!);
    }

    private static Dictionary<int, StateInfo> BuildStateInfo(int[] table)
    {
        var map = new Dictionary<int, StateInfo>(StateDefine.k_Max);
        for (int r = 0; r < StateDefine.k_Max; r++)
        {
            var info = new StateInfo();
            for (int c = 0; c < StateDefine.k_Max; c++)
            {
                switch (table[(r * StateDefine.k_Max) + c])
                {
                    case 0:
                        Utility.SetBit(info.denyStates, c);
                        break;
                    case 1:
                        Utility.SetBit(info.swapStates, c);
                        break;
                    case 3:
                        Utility.SetBit(info.delayStates, c);
                        break;
                }
            }

            map[r] = info;
        }

        return map;
    }
}
