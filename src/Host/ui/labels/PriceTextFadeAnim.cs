/*
 * Drives a label's text and alpha from a frame task. Both Play overloads cache their texts and,
 * when the component is active, restart the task; otherwise OnEnable starts it from the cache.
 * Each pass checks that the label still holds what was last written, then Step works out text and
 * alpha from the elapsed time and the durations, so no progress is stored. Disabling stops the
 * task but keeps the cache; destroying clears both.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Labels;

/// <summary>
/// Shows one or two price texts in turn, each fading in, holding and fading out. Every label runs on the game's
/// running time, so all price labels change together. A text set by someone else stops the loop, opaque.
/// </summary>
[LuaExport]
public class PriceTextFadeAnim : Behaviour
{
    public float fadeInDuration = 0.5f;
    public float keepDuration = 1f;
    public float fadeOutDuration = 0.5f;

    private Graphic? _graphic;
    private Text? _text;
    private FrameTask? _loop;
    private Color _originalColor;
    private bool _hasOriginalColor;
    /// <summary>
    /// The text Show wrote last. Null means nothing was written since the last request, which turns
    /// off the check for a foreign text.
    /// </summary>
    private string? _lastAppliedText;
    private string? _cachedMoneyText;
    private string? _cachedRegionMoneyText;
    private bool _hasCachedPlay;

    protected override void Awake() => FindLabel();

    /// <summary>Shows one text.</summary>
    public void Play(string? showText)
    {
        if (string.IsNullOrEmpty(showText)) return;
        Request(showText, null);
    }

    /// <summary>Shows the money text and the region money text in turn.</summary>
    public void Play(string? moneyText, string? regionMoneyText)
    {
        if (string.IsNullOrEmpty(moneyText) && string.IsNullOrEmpty(regionMoneyText)) return;
        Request(moneyText, regionMoneyText);
    }

    public void SetDuration(float fadeIn, float keep, float fadeOut)
    {
        // Negative lengths become 0, a phase that PhaseAlpha skips. A running loop reads these
        // fields at each step, so new lengths apply from the next one.
        fadeInDuration = Math.Max(0f, fadeIn);
        keepDuration = Math.Max(0f, keep);
        fadeOutDuration = Math.Max(0f, fadeOut);
    }

    /// <summary>Accepted for the scripts' sake; the texts are shown as given.</summary>
    public void SetTextFormat(string? format) { }

    public void StopAnim() => StopLoop();

    [LuaHidden] public bool IsRunning => _loop is { IsRunning: true };

    protected override void OnEnable()
    {
        if (_hasCachedPlay && _loop is null) StartLoop();
    }

    protected override void OnDisable() => StopLoop();

    protected override void OnDestroy()
    {
        StopLoop();
        _hasCachedPlay = false;
        _cachedMoneyText = _cachedRegionMoneyText = null;
    }

    private void Request(string? money, string? region)
    {
        FindLabel();
        _cachedMoneyText = money;
        _cachedRegionMoneyText = region;
        _hasCachedPlay = true;
        if (!IsActiveAndEnabled) return;
        StopLoop();
        // Lets the new run overwrite whatever the label holds now; with the old value kept, a text
        // set by someone else would end the loop at once.
        _lastAppliedText = null;
        StartLoop();
    }

    private void FindLabel()
    {
        _text ??= GetComponent<Text>();
        _graphic ??= GetComponent<Graphic>();
        // Captured only once, because after a fade has run the graphic's colour carries the
        // animated alpha.
        if (_graphic is not null && !_hasOriginalColor)
        {
            _originalColor = _graphic.Color;
            _hasOriginalColor = true;
        }
    }

    private void StartLoop()
    {
        FindLabel();
        _loop = StartFrameTask(Loop());
    }

    private void StopLoop()
    {
        if (_loop is not null) StopFrameTask(_loop);
        _loop = null;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            if (_text is not null && _graphic is not null)
            {
                if (_lastAppliedText is not null && _text.Content != _lastAppliedText)
                {
                    SetAlpha(1f);
                    // The task ends itself here, so the field is cleared for OnEnable, which
                    // starts a loop only when it is null.
                    _loop = null;
                    yield break;
                }
                Step();
            }
            yield return null;
        }
    }

    private void Step()
    {
        var money = string.IsNullOrEmpty(_cachedMoneyText) ? null : _cachedMoneyText;
        var region = string.IsNullOrEmpty(_cachedRegionMoneyText) ? null : _cachedRegionMoneyText;
        var span = fadeInDuration + keepDuration + fadeOutDuration;
        // A zero period has no usable remainder, so one text stands opaque: the money text if
        // there is one, else the region text.
        if (span <= 0)
        {
            Show(money ?? region ?? "", 1f);
            return;
        }
        var both = money is not null && region is not null;
        var period = (both ? 2 : 1) * span;
        // With the default lengths span is 2 and two texts give a period of 4. At 7.75 s t is
        // 3.75, so the region text shows at phase 1.75, which is 0.25 into the fade-out: alpha
        // 0.5. The remainder is taken in double to keep precision at long running times.
        var t = Math.Clamp((float)(Time.ElapsedAsDouble % period), 0f, period);
        if (both) Show(t >= span ? region! : money!, PhaseAlpha(t >= span ? t - span : t));
        else Show(money ?? region ?? "", PhaseAlpha(t));
    }

    // A phase of no length is skipped rather than divided by.
    private float PhaseAlpha(float t)
    {
        if (t < fadeInDuration) return Math.Clamp(t / fadeInDuration, 0f, 1f);
        t -= fadeInDuration;
        if (t < keepDuration) return 1f;
        t -= keepDuration;
        if (t < fadeOutDuration) return Math.Clamp(1f - t / fadeOutDuration, 0f, 1f);
        return 0f;
    }

    private void Show(string text, float alpha)
    {
        if (_text!.Content != text) _text.Content = text;
        _lastAppliedText = text;
        SetAlpha(alpha);
    }

    private void SetAlpha(float alpha)
    {
        if (_graphic is null) return;
        _graphic.Color = (_hasOriginalColor ? _originalColor : _graphic.Color).WithAlpha(alpha);
    }
}
