using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Host.Scene.Effects;

/// <summary>Plays a sprite sheet: one tile of a grid texture at a time, frame 0 at the top left.</summary>
public class NcSpriteAnimation : NcEffectAniBehaviour
{
    public enum PLAYMODE
    {
        DEFAULT = 0,
        INVERSE = 1,
    }

    public float m_delayTime;
    public int m_xTile = 8;
    public int m_yTile = 8;
    public int m_fps = 30;
    public PLAYMODE m_playMode = PLAYMODE.DEFAULT;
    public int m_startFrame;
    public int m_frameNum;
    public int m_frameCount;
    public int m_curFrame;
    public bool m_isLoop = true;
    public float m_lastTime;
    public Vector2 m_offset;
    public Vector2 m_scale;

    protected override void OnEnable()
    {
        m_lastTime = 0;
        if (m_render is null) InitMaterial(GameObject.GetComponent<Renderer>());
        else InitMaterial(m_render);
        if (m_delayTime < 0) m_delayTime = 0;
        var ready = m_render is not null && m_material is not null;
        m_isEndAnimation = false;
        m_isStartAnimation = ready;
        // A sheet of no tiles would divide by zero: it counts as one tile.
        if (m_xTile < 1 || m_yTile < 1)
        {
            EngineLog.LogWarning($"NcSpriteAnimation on {GameObject.Name}: a sheet of {m_xTile} x {m_yTile} tiles counts as at least 1 x 1.");
            m_xTile = Math.Max(1, m_xTile);
            m_yTile = Math.Max(1, m_yTile);
        }
        var tiles = m_xTile * m_yTile;
        m_scale = new Vector2(1f / m_xTile, 1f / m_yTile);
        m_startFrame = Math.Clamp(m_startFrame, 0, tiles);
        m_curFrame = m_startFrame;
        if (m_frameNum <= 0 || m_frameNum > tiles) m_frameNum = tiles;
        InitAnimationTimer();
    }

    /// <summary>Seconds of effect time per frame, in floating point (no frame rate: the first frame stays).</summary>
    private float FrameStep => m_fps > 0 ? 1f / m_fps : float.PositiveInfinity;

    protected override void Update()
    {
        if (m_isEndAnimation && !m_isStartAnimation) return;
        if (m_Timer is null) return;
        var t = m_Timer.Time;
        var d = FrameStep;
        if (t < m_delayTime || t < m_lastTime) return;
        // The next frame is due one step after this one was due, so the sheet keeps its rate at any frame step.
        var next = m_lastTime + d;
        m_lastTime = next > t ? next : t + d;
        ShowFrame();
        m_frameCount++;
        if (m_playMode == PLAYMODE.INVERSE)
        {
            m_curFrame--;
            if (m_curFrame < 0) m_curFrame = m_startFrame;
        }
        else m_curFrame++;
        if (m_frameCount >= m_frameNum)
        {
            m_frameCount = 0;
            if (!m_isLoop)
            {
                m_isEndAnimation = true;
                m_isStartAnimation = false;
            }
        }
    }

    private void ShowFrame()
    {
        if (m_material is null) return;
        m_curFrame %= m_frameNum;
        var column = m_curFrame % m_xTile;
        var row = m_curFrame / m_xTile;
        m_offset = new Vector2(m_scale.X * column, m_scale.Y * (m_yTile - 1 - row));
        m_material.SetTextureOffset(Material.MainTextureProperty, m_offset);
        m_material.SetTextureScale(Material.MainTextureProperty, m_scale);
    }

    public override void UpdateAnimation(float fElapsedTime)
    {
        if (m_delayTime != 0 && fElapsedTime < m_delayTime) return;
        if (m_frameNum <= 0) return;
        var n = (int)((fElapsedTime - m_delayTime) / FrameStep);
        if (n >= m_frameNum)
        {
            if (m_isLoop) n %= m_frameNum;
            else
            {
                n = 0;
                OnEndAnimation();
            }
        }
        m_frameCount = m_curFrame = n;
        ShowFrame();
    }
}
