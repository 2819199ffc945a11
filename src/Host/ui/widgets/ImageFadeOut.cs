using System.Collections;
using Engine;
using Engine.UI;

namespace Host.UI;

/// <summary>Shows an image for a while, fades it out, then hides its object and sets <see cref="fadeOver"/>.</summary>
public class ImageFadeOut : Behaviour
{
    public float delayBeforeFade = 1f;
    public float fadeDuration = 1f;
    public bool disableOnComplete = true;
    public bool fadeOver;
    public event Action? onFadeComplete;

    private Image? image;
    private FrameTask? fadeTween;

    protected override void Awake()
    {
        fadeOver = false;
        image = GameObject.GetComponent<Image>();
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
        fadeTween = StartCoroutine(FadeAfterDelay());
    }

    /// <summary>Stops a running fade where it stands.</summary>
    public void StopFade()
    {
        if (fadeTween is not null) StopCoroutine(fadeTween);
        fadeTween = null;
    }

    private IEnumerator FadeAfterDelay()
    {
        yield return new WaitForSeconds(delayBeforeFade);
        var elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            elapsed += Time.DeltaTime;
            SetAlpha(1f - Math.Clamp(elapsed / fadeDuration, 0f, 1f));
            yield return null;
        }
        SetAlpha(0f);
        fadeTween = null;
        fadeOver = true;
        if (disableOnComplete) GameObject.SetActive(false);
        onFadeComplete?.Invoke();
    }

    private void SetAlpha(float alpha)
    {
        if (image is not null) image.Color = image.Color with { A = alpha };
    }
}
