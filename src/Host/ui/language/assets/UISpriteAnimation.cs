/*
 * Steps an image through a list of sprites on a timer. Update adds up frame time and, once a
 * frame's share has passed, moves the index in the current direction, and Show puts that sprite on
 * the image. Play, PlayReverse, Pause and Resume only set flags that Update reads, while Stop and
 * Rewind also return to frame 0 and show it at once.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Language.Assets;

/// <summary>Shows a list of sprites one after another on its image at <see cref="FPS"/> frames a second.</summary>
[LuaExport]
public class UISpriteAnimation : Behaviour
{
    private Image? _imageSource;
    private int mCurFrame;
    private float mDelta;
    private bool _forward = true;
    private bool _isPlaying;
    public float FPS = 5;
    public List<Sprite?> spriteFrames = new();
    public bool autoPlay;
    public bool loop;

    public int FrameCount => spriteFrames.Count;

    [LuaHidden] public Image? ImageSource => _imageSource ??= GetComponent<Image>();
    [LuaHidden] public int CurrentFrame => mCurFrame;
    [LuaHidden] public bool IsPlaying => _isPlaying;

    protected override void Awake() => _imageSource = GetComponent<Image>();

    protected override void Start()
    {
        _forward = true;
        _isPlaying = autoPlay;
    }

    protected override void Update()
    {
        if (!_isPlaying || spriteFrames.Count == 0) return;
        mDelta += Time.DeltaTime;
        // At FPS 5 a step needs more than 0.2 s. An update makes at most one step, and the reset
        // drops any time left over.
        if (FPS <= 0 || mDelta <= 1f / FPS) return;
        mDelta = 0;
        var next = mCurFrame + (_forward ? 1 : -1);
        // With 4 frames, a next of 4 wraps to 0 when looping; otherwise playback ends and the
        // index stays at 3.
        if (next >= spriteFrames.Count)
        {
            if (loop) next = 0;
            else
            {
                _isPlaying = false;
                return;
            }
        }
        else if (next < 0)
        {
            if (loop) next = spriteFrames.Count - 1;
            else
            {
                _isPlaying = false;
                return;
            }
        }
        mCurFrame = next;
        Show();
    }

    public void Play() => (_isPlaying, _forward) = (true, true);

    public void PlayReverse() => (_isPlaying, _forward) = (true, false);

    public void Pause() => _isPlaying = false;

    public void Resume() => _isPlaying = true;

    public void Stop()
    {
        _isPlaying = false;
        mCurFrame = 0;
        mDelta = 0;
        Show();
    }

    public void Rewind()
    {
        mCurFrame = 0;
        mDelta = 0;
        Play();
        Show();
    }

    private void Show()
    {
        // The range check lets Stop and Rewind run on an empty list.
        if (ImageSource is { } image && mCurFrame >= 0 && mCurFrame < spriteFrames.Count) image.Sprite = spriteFrames[mCurFrame];
    }
}
