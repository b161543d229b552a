using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Effect;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Marlo;

public sealed partial class UIEffectPlayer
{
    public void SetAnchor(int effectId, Vector2 anchorMin, Vector2 anchorMax)
    {
        if (Record(effectId) is not { } r)
        {
            return;
        }

        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        if (r.tran is { } t)
        {
            t.AnchorMin = anchorMin;
            t.AnchorMax = anchorMax;
        }
    }

    public void SetPosition(int effectId, Vector3 position)
    {
        if (Record(effectId) is { } r && Vector3.DistanceSquared(position, r.offset) >= 1e-10f)
        {
            r.offset = position;
            if (r.effObj is { } o)
            {
                o.Transform.LocalPosition = position;
            }
        }
    }

    public void SetAnchoredPosition(int effectId, Vector3 position)
    {
        if (Record(effectId) is not { } r)
        {
            return;
        }

        r.anchoredPosition = position;
        if (r.tran is { } t)
        {
            t.AnchoredPosition = new Vector2(position.X, position.Y);
        }
        else
        {
            r.setAnchoredPosition = true;
        }
    }

    public void SetRotation(int effectId, Quaternion rotation)
    {
        if (Record(effectId) is { } r && Quaternion.Dot(rotation, r.rotation) <= 0.999999f)
        {
            r.rotation = rotation;
            if (r.effObj is { } o)
            {
                o.Transform.LocalRotation = rotation;
            }
        }
    }

    public void SetScale(int effectId, Vector3 scale)
    {
        if (Record(effectId) is { } r && Vector3.DistanceSquared(scale, r.scale) >= 1e-10f)
        {
            r.scale = scale;
            if (r.effObj is { } o)
            {
                o.Transform.LocalScale = scale;
            }
        }
    }

    public void SetWidth(int effectId, float width)
    {
        if (Record(effectId)?.tran is { } t)
        {
            t.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        }
    }

    public void SetParent(int effectId, Transform? parent)
    {
        if (Record(effectId) is not { } r || ReferenceEquals(parent, r.parent))
        {
            return;
        }

        r.parent = parent;
        if (r.effObj is { } o)
        {
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = r.offset;
        }
    }

    public void SetSortingOrder(int effectId, int order)
    {
        if (Record(effectId) is { } r)
        {
            r.sortingOrder = order;
            r.UpdateSortOrder();
        }
    }

    /// <summary>Moves the effect from one object's world position to another's; <paramref name="tweenMethod"/> is an <see cref="Ease"/> number.</summary>
    public void FlyFromTo(int effectId, Transform? fromTran, Transform? toTran, float duration, float delay, int tweenMethod)
    {
        if (fromTran is null || toTran is null || Record(effectId) is not { } r)
        {
            return;
        }

        if (r.effObj is null)
        {
            r.cacheTweenInfo = new TweenInfo(fromTran, toTran, duration, delay, tweenMethod);
            return;
        }

        r.Fly(new TweenInfo(fromTran, toTran, duration, delay, tweenMethod));
    }

    public void SetPlayProgress(int effectId, float progress)
    {
        if (Record(effectId) is not { } r)
        {
            return;
        }

        if (r.effObj is null)
        {
            r.cacheProgressInfo = new ProgressInfo(0, progress, false, null);
            return;
        }

        r.Progress()?.SetProgress(progress);
    }

    public void PlayProgressFromTo(int effectId, float from, float to, Action? callback)
    {
        if (Record(effectId) is not { } r)
        {
            return;
        }

        if (r.effObj is null)
        {
            r.cacheProgressInfo = new ProgressInfo(from, to, true, callback);
            return;
        }

        r.Progress()?.PlayProgressFromTo(from, to, callback);
    }

    /// <summary>Stores the speed (−1: untouched) and sets it at once on the effect's particle systems and animators when it is there.</summary>
    public void SetPlaySpeed(int effectId, float speed)
    {
        if (Record(effectId) is { } r)
        {
            r.playSpeed = speed;
            r.ApplySpeed();
        }
    }

    /// <summary>A fly request made before the effect arrived.</summary>
    public readonly record struct TweenInfo(Transform From, Transform To, float Duration, float Delay, int Ease);

    /// <summary>A progress request made before the effect arrived.</summary>
    public readonly record struct ProgressInfo(float From, float To, bool Tween, Action? Callback);

    /// <summary>The playing record of one configured effect; pooled, and cleared whole when it goes back.</summary>
    public sealed class UIEffectPlayData
    {
        internal UIEffectPlayer? owner;
        public Transform? parent;
        public Vector3 offset;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public int delay;
        public int duration;
        public bool isLoop;
        public int sortingOrder;
        public string templateName = string.Empty;
        public string effName = string.Empty;
        public Canvas? canvas;
        public bool isStop;
        public Action? callback;
        public Action<SceneObject?>? loadCallback;
        public SceneObject? effObj;
        public bool isLoad;
        public bool timesUp;
        public RectTransform? tran;
        public TweenInfo? cacheTweenInfo;
        public Vector2 anchorMin = new(0.5f, 0.5f);
        public Vector2 anchorMax = new(0.5f, 0.5f);
        public Vector3 anchoredPosition;
        public bool setAnchoredPosition;
        public AnimProgress? animProgress;
        public ProgressInfo? cacheProgressInfo;

        /// <summary>Pending timer ids; −1 for none, since the timer manager's first id is 0.</summary>
        public int delayTimer = -1;
        public int playdoneTimer = -1;
        public float playSpeed = -1f;
        private Tween? _fly;

        public bool IsAutoEnd => duration > 0 && !isLoop;

        internal void Init(UIEffectPlayer player, UIEffectData d, Canvas? c)
        {
            owner = player;
            anchorMin = anchorMax = new Vector2(0.5f, 0.5f);
            effObj = null;
            tran = null;
            isLoad = isStop = timesUp = setAnchoredPosition = false;
            cacheTweenInfo = null;
            cacheProgressInfo = null;
            delay = d.delay;
            duration = d.duration;
            isLoop = d.isLoop;
            parent = d.tran;
            offset = d.offset;
            rotation = d.rotation;
            scale = d.scale;
            sortingOrder = d.sortingOrder;
            templateName = d.templateName ?? string.Empty;
            effName = d.effectName ?? string.Empty;
            canvas = c;
        }

        internal void SetEffectObject(SceneObject go, bool instantiated)
        {
            effObj = go;
            isLoad = instantiated;
            tran = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            if (parent is { IsDestroyed: false } p)
            {
                ChangeLayer(go.Transform, p.SceneObject.Layer);
                go.Transform.SetParent(p, false);
                go.Transform.LocalPosition = offset;
                go.Transform.LocalRotation = rotation;
                go.Transform.LocalScale = scale;
                if (setAnchoredPosition)
                {
                    tran.AnchorMin = anchorMin;
                    tran.AnchorMax = anchorMax;
                    tran.AnchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
                }
            }

            go.SetActive(false);
            UpdateSortOrder();
            if (timesUp)
            {
                Show();
            }
        }

        internal void Play()
        {
            Stop(false);
            isStop = false;
            if (delay < 1)
            {
                DelayEnded();
            }
            else
            {
                delayTimer = TimerManager.Instance.AddTimer(_ => DelayEnded(), delay / 1000f, 1);
            }
        }

        private void DelayEnded()
        {
            delayTimer = -1;
            timesUp = true;
            if (effObj is not null)
            {
                Show();
            }
        }

        private void Show()
        {
            if (isStop || effObj is not { IsDestroyed: false } go)
            {
                return;
            }

            timesUp = false;
            go.SetActive(false);
            go.SetActive(true);
            if (IsAutoEnd)
            {
                playdoneTimer = TimerManager.Instance.AddTimer(_ => Completed(), duration / 1000f, 1);
            }

            if (playSpeed >= 0)
            {
                ApplySpeed();
            }

            if (cacheTweenInfo is { } fly)
            {
                cacheTweenInfo = null;
                Fly(fly);
            }

            if (cacheProgressInfo is { } progress)
            {
                cacheProgressInfo = null;
                if (progress.Tween)
                {
                    Progress()?.PlayProgressFromTo(progress.From, progress.To, progress.Callback);
                }
                else
                {
                    Progress()?.SetProgress(progress.To);
                }
            }
        }

        private void Completed()
        {
            playdoneTimer = -1;
            Stop(false);
            Action? done = callback;
            callback = null;
            done?.Invoke();
        }

        internal void Stop(bool forceCallback)
        {
            isStop = true;
            if (effObj is { IsDestroyed: false } go)
            {
                go.SetActive(false);
            }

            CancelTimers();
            if (forceCallback)
            {
                Action? done = callback;
                callback = null;
                done?.Invoke();
            }
        }

        /// <summary>Stops without callback and starts only the completion timer; the effect is not shown.</summary>
        public void FastModePlay()
        {
            if (callback is null || !IsAutoEnd)
            {
                return;
            }

            Stop(false);
            isStop = false;
            playdoneTimer = TimerManager.Instance.AddTimer(_ => Completed(), (delay + duration) / 1000f, 1);
        }

        internal void UpdateSortOrder()
        {
            if (canvas is not null && effObj is { IsDestroyed: false } go && go.GetComponent<EffectUI>() is { } effectUi)
            {
                effectUi.UpdateSortOrder();
            }
        }

        internal void Fly(TweenInfo info)
        {
            if (effObj is not { IsDestroyed: false } go)
            {
                return;
            }

            _fly?.Kill();
            go.Transform.Position = info.From.Position;
            _fly = go.Transform.DOMove(info.To.Position, info.Duration).SetDelay(info.Delay).SetEase((Ease)info.Ease);
        }

        internal AnimProgress? Progress()
        {
            if (animProgress is { IsDestroyed: false })
            {
                return animProgress;
            }

            if (effObj?.GetComponentInChildren<Animator>(includeInactive: true) is not { } animator)
            {
                return null;
            }

            animProgress = animator.SceneObject.GetComponent<AnimProgress>() ?? animator.SceneObject.AddComponent<AnimProgress>();
            return animProgress;
        }

        internal void ApplySpeed()
        {
            if (playSpeed < 0 || effObj is not { IsDestroyed: false } go)
            {
                return;
            }

            foreach (ParticleSystem ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                ps.SimulationSpeed = playSpeed;
            }

            foreach (Animator a in go.GetComponentsInChildren<Animator>(includeInactive: true))
            {
                a.Speed = playSpeed;
            }
        }

        private void CancelTimers()
        {
            if (delayTimer >= 0)
            {
                TimerManager.Instance.RemoveTimer(delayTimer);
                delayTimer = -1;
            }

            if (playdoneTimer >= 0)
            {
                TimerManager.Instance.RemoveTimer(playdoneTimer);
                playdoneTimer = -1;
            }
        }

        /// <summary>Gives an instantiated object back, cancels the timers and clears everything a later use could pick up.</summary>
        internal void Release()
        {
            if (isLoad && effObj is { IsDestroyed: false } go)
            {
                ZnEngine.ResourceManagement.ZnResourceManager.ReleaseInstance(go);
            }

            CancelTimers();
            _fly?.Kill();
            _fly = null;
            owner = null;
            templateName = string.Empty;
            effName = string.Empty;
            callback = null;
            loadCallback = null;
            playSpeed = -1f;
            animProgress = null;
            cacheTweenInfo = null;
            cacheProgressInfo = null;
            effObj = null;
            tran = null;
            parent = null;
            canvas = null;
            anchorMin = anchorMax = new Vector2(0.5f, 0.5f);
            anchoredPosition = default;
            isLoad = isStop = timesUp = setAnchoredPosition = false;
        }
    }
}
