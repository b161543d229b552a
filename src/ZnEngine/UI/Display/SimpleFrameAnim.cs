using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>Steps an image through a list of sprites at <see cref="FPS"/> frames a second, forwards or backwards.</summary>
public class SimpleFrameAnim : Behaviour
{
    public List<Sprite> SpriteFrames = new();
    public Image? ImageSource;
    public int mCurFrame;
    public float mDelta;
    public float FPS = 20;
    public bool IsPlaying = true;
    public bool Foward = true;
    public bool AutoPlay = true;
    public bool Loop = true;
    public Action<object?>? animPlayEndAction;
    public object? caller;

    public int FrameCount => SpriteFrames.Count;

    protected override void Awake()
    {
        ImageSource = SceneObject.GetComponent<Image>();
        if (FrameCount > 0)
        {
            SetSprite(0);
        }
    }

    protected override void Start()
    {
        if (AutoPlay)
        {
            Play();
        }
        else
        {
            IsPlaying = false;
        }
    }

    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0)
        {
            return;
        }

        mDelta += Time.DeltaTime;
        if (mDelta <= 1f / FPS)
        {
            return;
        }

        mDelta = 0;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= FrameCount)
        {
            if (Loop)
            {
                mCurFrame = 0;
                SetSprite(0);
            }
            else
            {
                mCurFrame = FrameCount - 1;
                End();
            }
        }
        else if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
                SetSprite(mCurFrame);
            }
            else
            {
                mCurFrame = 0;
                End();
            }
        }
        else
        {
            SetSprite(mCurFrame);
        }
    }

    private void End()
    {
        IsPlaying = false;
        animPlayEndAction?.Invoke(caller);
    }

    private void SetSprite(int index)
    {
        if (ImageSource is not null && (uint)index < (uint)FrameCount)
        {
            ImageSource.Sprite = SpriteFrames[index];
        }
    }

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        Play();
    }

    public void AddAnimPlayEndListener(Action<object?>? action, object? callerArg)
    {
        animPlayEndAction = action;
        caller = callerArg;
    }
}
