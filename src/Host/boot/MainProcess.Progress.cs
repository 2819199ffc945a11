using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Host.Boot;

public partial class MainProcess
{
    /// <summary>
    /// Moves the bar linearly to <paramref name="value"/> over <paramref name="frame"/> frames; at once when the
    /// frame count is 0 or less or when the bar already stands at or above the value (the only way back).
    /// </summary>
    public static void SetProgress(float value, int frame)
    {
        if (Instance is not { } panel) return;
        // Progress is a fraction of the whole; the cap of 100 lets a caller's value through unchanged (1 already closes).
        value = Math.Clamp(value, 0f, 100f);
        if (frame <= 0 || panel.GetProgressValue() >= value)
        {
            panel.SetBar(value);
            panel.m_progressRunValue = value;
            panel.m_progressRunFrame = 0;
            if (value >= 1f) panel.CloseIn(0.3f);
            return;
        }
        panel.m_progressRunValue = value;
        panel.m_progressRunFrame = frame;
    }

    protected override void Update()
    {
        if (!BackgroundFadeOver()) return;

        if (m_isNeedClose)
        {
            if (Time.RealtimeSinceStartupAsDouble < m_closeTime) return;
            m_isNeedClose = false;
            var host = m_finishCallback;
            var script = m_finishCallbackLua;
            try { host?.Invoke(); }
            catch (Exception e) { EngineLog.LogException(e, this); }
            if (script is { IsAlive: true }) script.Call();
            Hide();
            return;
        }

        var bar = GetProgressValue();
        if (m_progressRunFrame > 0 && m_progressRunValue > bar)
        {
            SetBar(bar + (m_progressRunValue - bar) / m_progressRunFrame);
            m_progressRunFrame--;
            bar = GetProgressValue();
        }
        if (bar >= 1f) CloseIn(0.2f);
    }

    private void CloseIn(float seconds)
    {
        if (m_isNeedClose) return;
        m_isNeedClose = true;
        m_closeTime = (float)(Time.RealtimeSinceStartupAsDouble + seconds);
    }

    /// <summary>The background's fade gates the animation; without the "BG" child the gate stands open.</summary>
    private bool BackgroundFadeOver()
    {
        if (_fadeOut.IsAlive()) return _fadeOut!.fadeOver;
        if (!_fadeMissingLogged)
        {
            _fadeMissingLogged = true;
            EngineLog.LogWarning("MainProcess: the background \"BG\" has no fade; the loading bar runs without waiting for it.");
        }
        return true;
    }

    private void SetBar(float value)
    {
        if (m_slider is not { } slider) return;
        slider.Value = value;
        var shown = (int)(slider.Value * 100);
        if (shown == percent || m_labelSlider is null) return;
        percent = shown;
        m_labelSlider.Content = string.Format("{0}%", shown);
    }
}
