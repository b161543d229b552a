using ZnEngine.Core;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Entities;

public sealed class ComponentStateTests : EntityFixture
{
    private const int Idle = StateDefine.k_StateIdle;
    private const int Dead = StateDefine.k_StateDead;
    private const int Skill = StateDefine.k_StateSkill;
    private const int Injure = StateDefine.k_StateInjure;
    private const int Move = StateDefine.k_StateMove;
    private const int Navigate = StateDefine.k_StateNavigate;

    private readonly List<(int State, int Stage)> _reports = new();

    public override void Dispose()
    {
        ComponentState.UseRuleTable(null);
        base.Dispose();
    }

    private T Creature<T>() where T : ZnCreature2D, new()
    {
        var c = new T();
        c.Init();
        c.RegStateStageCallback((s, stage) => _reports.Add((s, stage)));
        return c;
    }

    private static int[] Active(ZnCreature2D c) => Enumerable.Range(0, StateDefine.k_Max).Where(c.IsState).ToArray();

    [Fact]
    public void FirstUpdate_EntersIdle_AndReportsZeroZero()
    {
        ZnMonster2D m = Creature<ZnMonster2D>();
        Assert.Empty(Active(m));

        m.Update();
        m.Update();

        Assert.Equal(new[] { Idle }, Active(m));
        Assert.Equal(new[] { (Idle, 0) }, _reports);
    }

    public static TheoryData<int, int> FromTo()
    {
        var data = new TheoryData<int, int>();
        for (int from = 0; from < StateDefine.k_Max; from++)
        {
            for (int to = 0; to < StateDefine.k_Max; to++)
            {
                data.Add(from, to);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FromTo))]
    public void SetState_FollowsTheRuleTable(int from, int to)
    {
        ZnMonster2D m = Creature<ZnMonster2D>();
        m.Update();
        m.SetState(from, null);
        Assert.Equal(new[] { from }, Active(m));
        bool allowed = StateConsts.k_StateSwapRuleTable[(to * StateDefine.k_Max) + from] == 1;
        Assert.Equal(allowed, m.CanChangeState(to));
        _reports.Clear();

        m.SetState(to, null);

        Assert.Equal(new[] { allowed ? to : from }, Active(m));
        Assert.Equal(allowed ? new[] { (from, 2), (to, 0) } : Array.Empty<(int, int)>(), _reports);
    }

    [Fact]
    public void Dead_RefusesEverything_UntilDeleted_ThenIdleFollows()
    {
        ZnPlayer2D p = Creature<ZnPlayer2D>();
        p.Update();
        p.SetState(Dead, null);
        for (int s = 0; s < StateDefine.k_Max; s++)
        {
            Assert.Equal(StateReturnCode.Error, p.ComponentState!.SetState(s, null));
        }

        Assert.Equal(StateReturnCode.Error, p.ComponentState!.SetState(6, null));
        Assert.Equal(StateReturnCode.Error, p.ComponentState!.SetState(-1, null));
        Assert.False(p.CanChangeState(6));

        p.DeleteState(Dead);
        Assert.Empty(Active(p));
        p.Update();
        Assert.Equal(new[] { Idle }, Active(p));
        Assert.Equal(new[] { (Idle, 0), (Idle, 2), (Dead, 0), (Dead, 2), (Idle, 0) }, _reports);
    }

    [Fact]
    public void MoveOverMove_LeavesThenEntersAgain()
    {
        ZnPlayer2D p = Creature<ZnPlayer2D>();
        p.Update();
        p.SetState(Move, null);
        _reports.Clear();

        Assert.Equal(StateReturnCode.OK, p.ComponentState!.SetState(Move, new object?[] { 1.0 }));

        Assert.Equal(new[] { (Move, 2), (Move, 0) }, _reports);
        Assert.IsType<StateMoveHero>(p.ComponentState.GetState(Move));
    }

    [Fact]
    public void MoveBehaviours_ByKind_AndAPlainCreatureMovesWithoutReports()
    {
        Assert.IsType<StateMoveMonster>(Creature<ZnMonster2D>().ComponentState!.GetState(Move));
        ZnCreature2D plain = Creature<ZnCreature2D>();
        Assert.Null(plain.ComponentState!.GetState(Move));

        plain.Update();
        plain.SetState(Move, null);
        plain.SetState(Move, null);
        plain.SetState(Skill, null);
        plain.DeleteState(Skill);
        plain.SetState(Move, null);
        plain.DeleteState(Move);

        Assert.Equal(new[] { (Idle, 0), (Idle, 2), (Skill, 0), (Skill, 2) }, _reports);
    }

    [Fact]
    public void DeletingAnInactiveState_AnswersOkSilently_AndDestroyReportsNothing()
    {
        ZnMonster2D m = Creature<ZnMonster2D>();
        m.Update();
        m.SetState(Skill, null);
        _reports.Clear();

        Assert.Equal(StateReturnCode.OK, m.ComponentState!.DelState(Injure, null));
        Assert.Equal(StateReturnCode.OK, m.ComponentState.DelState(42, null));
        Assert.Empty(_reports);

        m.Destroy();
        Assert.Empty(_reports);
        Assert.False(m.IsState(Skill));
        m.SetState(Idle, null);
        Assert.False(m.CanChangeState(Idle));
    }

    [Fact]
    public void JoystickWithoutParameters_LogsEmptyMoveParam_BeginMoveFiresOnEveryMove()
    {
        using var log = new LogCapture();
        ZnPlayer2D p = Creature<ZnPlayer2D>();
        int begins = 0, stops = 0;
        p.RegStateOnBeginMoveLuaCallBack(() => begins++);
        p.RegStateOnStopMoveLuaCallBack(() => stops++);

        p.OnJoyStickMove(null);
        p.OnJoyStickMove(new object?[] { 1.0 });
        p.OnJoyStickMove(new object?[] { 1.0 });
        p.OnJoyStickRelease(null);
        p.UnRegStateOnBeginMoveLuaCallBack();
        p.OnJoyStickMove(new object?[] { 1.0 });

        Assert.Contains((ZnEngineLogLevel.Debug, "Empty move param"), log.Lines);
        Assert.Equal((2, 1), (begins, stops));
    }

    [Fact]
    public void HasBit_ReadsBit31AsClear_OutsideTheArrayAsClear()
    {
        int[] words = { 0 };
        Utility.SetBit(words, 31);
        Utility.SetBit(words, 5);
        Utility.SetBit(words, 40);
        Assert.Equal(unchecked((int)0x80000020), words[0]);
        Assert.False(Utility.HasBit(words, 31));
        Assert.True(Utility.HasBit(words, 5));
        Assert.False(Utility.HasBit(words, 40));
        Assert.False(Utility.HasBit(words, -1));
        Utility.RemoveBit(words, 5);
        Assert.False(Utility.HasBit(words, 5));
        Assert.Equal("k_StateDead", StateDefine.ToString(1));
        Assert.Equal("k_Max", StateDefine.ToString(6));
        Assert.Equal(string.Empty, StateDefine.ToString(9));
    }

    /// <summary>The shipped table with Skill waiting while Injure is active and Dead waiting while Skill is.</summary>
    private static int[] DelayTable()
    {
        int[] t = (int[])StateConsts.k_StateSwapRuleTable.Clone();
        t[(Skill * StateDefine.k_Max) + Injure] = 3;
        t[(Dead * StateDefine.k_Max) + Skill] = 3;
        return t;
    }

    [Fact]
    public void DelayTable_QueuesAtMostFive_RetriesOncePerFrame_DropsAfterTheLimit()
    {
        ComponentState.UseRuleTable(DelayTable());
        ZnMonster2D m = Creature<ZnMonster2D>();
        m.Update();
        m.SetState(Injure, null);
        ComponentState sm = m.ComponentState!;

        Assert.Equal(StateReturnCode.Delay, sm.SetState(Skill, null));
        Assert.False(sm.CanChangeState(Skill));
        // A queued Skill makes Dead wait too, though the active Injure would let it in.
        Assert.False(sm.CanChangeState(Dead));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(StateReturnCode.Delay, sm.DelState(Dead, null));
        }

        Assert.Equal(StateReturnCode.Error, sm.SetState(Dead, null));
        Assert.Equal(5, sm.QueuedCount);

        for (int frame = 0; frame <= StateConsts.k_MsgMaxRetryTimes; frame++)
        {
            m.Update();
        }

        Assert.Equal((5, StateConsts.k_MsgMaxRetryTimes + 1), (sm.QueuedCount, sm.RetryTimes));
        m.Update();
        Assert.Equal((4, 0), (sm.QueuedCount, sm.RetryTimes));
        Assert.Equal(new[] { Injure }, Active(m));
        for (int i = 0; i < 4; i++)
        {
            m.Update();
        }

        Assert.Equal(0, sm.QueuedCount);
    }

    [Fact]
    public void DelayTable_ADeleteCancelsTheWaitingSetStates()
    {
        ComponentState.UseRuleTable(DelayTable());
        ZnMonster2D m = Creature<ZnMonster2D>();
        m.Update();
        m.SetState(Injure, null);
        ComponentState sm = m.ComponentState!;
        Assert.Equal(StateReturnCode.Delay, sm.SetState(Skill, null));
        _reports.Clear();

        Assert.Equal(StateReturnCode.OK, sm.ProcessMessage(new StateCallMsg { msgDef = MsgDefine.DelState, stateDef = Injure }));
        Assert.True(sm.CanChangeState(Skill));

        m.Update();
        Assert.Equal(0, sm.QueuedCount);
        Assert.Empty(Active(m));
        m.Update();
        Assert.Equal(new[] { Idle }, Active(m));
        Assert.Equal(new[] { (Injure, 2), (Idle, 0) }, _reports);
    }
}
