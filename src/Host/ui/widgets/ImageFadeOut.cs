using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Host.UI.Widgets;

/// <summary>Shows an image for a while, fades it out, then hides its object and sets <see cref="fadeOver"/>.</summary>
public class ImageFadeOut : Behaviour
{
    public float delayBeforeFade = 1f;
    public float fadeDuration = 1f;
    public bool disableOnComplete = true;
    public Ease easeType = Ease.Linear;
    public bool fadeOver;

    /// <summary>Raised when the fade has finished.</summary>
    public UIEvent onFadeComplete = new();

    /// <summary>The image faded; its own when not set.</summary>
    public Image? image;

    /// <summary>The running delayed fade: the waiting sequence, then the fade itself once it has started.</summary>
    private Tween? fadeTween;

    protected override void Awake()
    {
        fadeOver = false;
        image ??= GameObject.GetComponent<Image>();
        ResetAndStartDelayedFadeOut();
    }

    public void ResetAndStartDelayedFadeOut()
    {
        fadeOver = false;
        if (image is null) return;
        StopFade();
        SetAlpha(1f);
        StartDelayedFadeOut();
    }

    public void StartDelayedFadeOut()
    {
        if (image is null) return;
        GameObject.SetActive(true);
        StopFade();
        SetAlpha(1f);
        fadeTween = Tweens.Sequence()
            .AppendWait(delayBeforeFade)
            .AppendCall(() => fadeTween = image.TweenFade(0f, fadeDuration).SetEasing(easeType).OnComplete(FadeCompleted));
    }

    /// <summary>Stops a running fade where it stands.</summary>
    public void StopFade()
    {
        fadeTween?.Kill();
        fadeTween = null;
    }

    protected override void OnDisable() => StopFade();

    protected override void OnDestroy() => StopFade();

    private void FadeCompleted()
    {
        fadeTween = null;
        fadeOver = true;
        if (disableOnComplete) GameObject.SetActive(false);
        onFadeComplete.Invoke();
    }

    private void SetAlpha(float alpha)
    {
        if (image is not null) image.Color = image.Color with { A = alpha };
    }
}
