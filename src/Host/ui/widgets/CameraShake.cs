/*
 * Moves a rectangle to alternating sides of a stored rest position until its time runs out.
 * StartShake records the position and the timings, Update counts both the step interval and the
 * remaining time, and ShakeStep places the rectangle. StopShake puts it back, whether called from
 * outside or by Update at the end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Widgets;

/// <summary>Shakes a UI rectangle from side to side, the amplitude falling as the shake runs out.</summary>
[LuaExport]
public class CameraShake : Behaviour
{
    public RectTransform? rect;
    public float time;
    public float deltaX;
    public float deltaY;
    public float deltaZ;
    public float frameTime;
    public float attenuated = 100f;
    public bool isShaking;
    private float _totalTime;
    private float _deltaTime;
    private Vector2 _positionShot;
    private int _abs = 1;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        if (rect is not null) _positionShot = rect.AnchoredPosition;
    }

    /// <summary>Shakes for <paramref name="sTime"/> ms, a step every half of <paramref name="sFrameTime"/> ms, by the amplitudes given.</summary>
    public void StartShake(int sTime, int sDeltaX, int sDeltaY, int sDeltaZ, int sFrameTime)
    {
        time = _totalTime = sTime / 1000f;
        deltaX = sDeltaX;
        deltaY = sDeltaY;
        deltaZ = sDeltaZ;
        // Halved, so that one swing to both sides fills the given time: 40 ms gives a step every
        // 0.02 s.
        frameTime = sFrameTime / 1000f * 0.5f;
        if (rect is not null) _positionShot = rect.AnchoredPosition;
        isShaking = true;
    }

    public void StopShake()
    {
        if (!isShaking) return;
        isShaking = false;
        if (rect is not null) rect.AnchoredPosition = _positionShot;
        _totalTime = 0;
    }

    protected override void Update()
    {
        if (!isShaking) return;
        var dt = Time.DeltaTime;
        _deltaTime += dt;
        if (_deltaTime >= frameTime)
        {
            _deltaTime = 0;
            ShakeStep();
        }
        if (time > 0) time -= dt;
        if (time <= 0) StopShake();
    }

    private void ShakeStep()
    {
        if (rect is null) return;
        // Runs from 0 to 1 over the shake; attenuated is the percentage of the amplitude lost by
        // the end.
        var progress = _totalTime <= 0 ? 1f : 1f - time / _totalTime;
        var f = progress * attenuated / 100f;
        rect.AnchoredPosition = _positionShot + new Vector2(Offset(deltaX, f), Offset(deltaY, f));
        _abs = -_abs;
    }

    /// <summary>
    /// For d = −10 and f = 0.25 the offset is −7.5, and 7.5 on the next step as _abs flips. The
    /// minimum stops the amplitude at 0 when f exceeds 1.
    /// </summary>
    private float Offset(float d, float f) => MathF.Sign(d) * (MathF.Abs(d) - MathF.Min(MathF.Abs(d) * f, MathF.Abs(d))) * _abs;
}
