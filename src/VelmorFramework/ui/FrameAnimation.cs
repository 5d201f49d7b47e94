using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Frame timing shared by the sprite and texture animations: at most one frame step per update, taken when more than
/// 1 / <see cref="FPS"/> seconds gathered since the last one; the excess is dropped, so the rate stays at or below FPS.
/// </summary>
public abstract class FrameAnimation : Behaviour
{
    protected int mCurFrame;
    protected float mDelta;
    public float FPS = 5;
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop;
    protected LuaFunction? completeAction;

    public abstract int FrameCount { get; }

    /// <summary>The frame shown now.</summary>
    public int CurrentFrame => mCurFrame;

    protected abstract void ShowFrame(int index);

    /// <summary>Forward play ran past the last frame without looping.</summary>
    protected virtual void Finished() => CallComplete();

    public void OnComplete(LuaFunction? func) => completeAction = func;

    protected void CallComplete()
    {
        var f = completeAction;
        completeAction = null;
        if (f is not null) ScriptCall.Run(f);
    }

    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += Time.DeltaTime;
        if (!(mDelta > 1 / FPS)) return;
        mCurFrame += Foward ? 1 : -1;
        mDelta = 0;
        if (mCurFrame >= 0 && mCurFrame < FrameCount) ShowFrame(mCurFrame);
        else if (mCurFrame < 0)
        {
            if (Loop) { mCurFrame = FrameCount - 1; ShowFrame(mCurFrame); }
            else { mCurFrame = 0; IsPlaying = false; }
        }
        else if (Loop) { mCurFrame = 0; ShowFrame(0); }
        else
        {
            mCurFrame = FrameCount - 1;
            IsPlaying = false;
            Finished();
        }
    }

    public virtual void Play() { Foward = true; IsPlaying = true; }

    public void PlayReverse() { Foward = false; IsPlaying = true; }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        Show(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        Show(0);
        Play();
    }

    protected void Show(int index)
    {
        mCurFrame = index;
        mDelta = 0;
        if (index < FrameCount) ShowFrame(index);
    }
}

/// <summary>Frame animation of an interface image from a list of sprites, with a fade in before and a fade out after.</summary>
public class SpriteAnimation : FrameAnimation
{
    protected Image? ImageSource;
    public List<Sprite> SpriteFrames = [];
    public bool ReturnStartFrame;
    public float FadeInTime;
    public float FadeOutTime;

    public override int FrameCount => SpriteFrames.Count;

    protected override void Awake() => ImageSource = GetComponent<Image>();

    protected override void Start()
    {
        if (!AutoPlay) return;
        if (Foward) Play();
        else PlayReverse();
    }

    protected override void ShowFrame(int index)
    {
        if (ImageSource is null || !ImageSource) return;
        ImageSource.Sprite = SpriteFrames[index];
        ImageSource.SetNativeSize();
    }

    public override void Play()
    {
        if (FadeInTime > 0 && ImageSource is { } image && image)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, 0);
            image.TweenFade(1, FadeInTime).OnComplete(base.Play);
            return;
        }
        base.Play();
    }

    protected override void Finished()
    {
        if (FadeOutTime > 0 && ImageSource is { } image && image) image.TweenFade(0, FadeOutTime).OnComplete(CallComplete);
        else CallComplete();
        if (ReturnStartFrame) Show(0);
    }

    protected override void OnDisable()
    {
        if (ReturnStartFrame) Show(0);
    }
}

/// <summary>Frame animation of the own renderer's main texture from a list of textures.</summary>
public class TextureAnimation : FrameAnimation
{
    protected Material? mat;
    public List<Texture> TextureFrames = [];

    public override int FrameCount => TextureFrames.Count;

    protected override void Awake() => mat = GetComponent<Renderer>() is { } r && r ? r.Material : null;

    protected override void Start()
    {
        if (AutoPlay) Play();
    }

    protected override void ShowFrame(int index)
    {
        if (mat is not null) mat.MainTexture = TextureFrames[index];
    }
}
